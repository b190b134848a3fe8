namespace Zanfaro.Server.Auth;

/// <summary>Reads the ID token a request carries in its <c>Authorization</c> header.</summary>
public static class BearerToken
{
    /// <summary>The token after "Bearer " (or "Firebase ", which the hosted storage client sends), else null.</summary>
    public static string? From(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        foreach (var scheme in (ReadOnlySpan<string>)["Bearer ", "Firebase "])
        {
            if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            {
                var token = header[scheme.Length..].Trim();
                return token.Length > 0 ? token : null;
            }
        }
        return null;
    }
}
