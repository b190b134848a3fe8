/*
 * Turns an HTTP request into what the database service takes: a DatabasePath, a DatabaseCaller and
 * the body bytes. TryGetPath and TryGetCaller return null on success and otherwise a
 * DatabaseResult ready to send, so callers must check the return value before using the out
 * parameters. ReadBodyAsync works the other way round: there null is the failure, a body over the
 * limit.
 */
using Microsoft.AspNetCore.Http.Features;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Http;

/// <summary>Reads the location, the caller and the body of a database request.</summary>
internal static class DatabaseRequest
{
    public const string Prefix = "/db";

    /// <summary>The location from the raw request target ("/db/users/a%20b.json"), each key decoded and checked.</summary>
    public static DatabaseResult? TryGetPath(HttpContext context, out DatabasePath path)
    {
        // Satisfies the out parameter on early failures; it does not mean that the root was asked
        // for.
        path = DatabasePath.Root;
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        var query = target.IndexOf('?');
        var rawPath = query >= 0 ? target[..query] : target;
        if (!rawPath.StartsWith(Prefix + "/", StringComparison.Ordinal))
        {
            return DatabaseResult.Fail(DatabaseStatus.InvalidPath, "Invalid path.");
        }
        rawPath = rawPath[(Prefix.Length + 1)..];
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal))
        {
            return DatabaseResult.Fail(DatabaseStatus.InvalidPath, "Invalid path: locations end in .json.");
        }
        // The suffix goes before the split, so "/db/.json" leaves an empty string and no keys.
        rawPath = rawPath[..^".json".Length];
        var keys = new List<string>();
        // Splitting before decoding keeps an encoded slash inside its key: "a%2Fb" is one key, not
        // two. Empty pieces are dropped, so "a//b" gives the same keys as "a/b".
        foreach (var raw in rawPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string key;
            try
            {
                key = Uri.UnescapeDataString(raw);
            }
            catch (UriFormatException)
            {
                return DatabaseResult.Fail(DatabaseStatus.InvalidPath, "Invalid path: bad percent-encoding.");
            }
            keys.Add(key);
        }
        return DatabasePath.TryFromSegments(keys, out path, out var error)
            ? null
            : DatabaseResult.Fail(DatabaseStatus.InvalidPath, "Invalid path: " + error);
    }

    /// <summary>The caller from <c>?auth=</c> or a bearer token; a token that does not verify is a fault, not anonymity.</summary>
    public static DatabaseResult? TryGetCaller(HttpContext context, out DatabaseCaller caller, out TokenCheck check, out string? token)
    {
        caller = DatabaseCaller.Anonymous;
        check = default;
        // The query parameter wins over the header. An empty auth= still counts as given, so the
        // header is not read and the caller is anonymous.
        token = context.Request.Query["auth"].FirstOrDefault();
        var header = context.Request.Headers.Authorization.FirstOrDefault();
        if (token is null && header is not null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            token = header["Bearer ".Length..].Trim();
        }
        if (string.IsNullOrEmpty(token))
        {
            token = null;
            return null;
        }
        var verifier = context.RequestServices.GetService<IIdTokenVerifier>();
        // With no verifier registered, a token is refused rather than ignored.
        check = verifier?.Verify(token) ?? new TokenCheck(TokenStatus.Invalid, null);
        switch (check.Status)
        {
            // A valid status without an identity falls through to the default and is refused.
            case TokenStatus.Valid when check.Identity is not null:
                caller = DatabaseCaller.User(check.Identity);
                return null;
            case TokenStatus.Expired:
                return DatabaseResult.Fail(DatabaseStatus.ExpiredToken);
            default:
                return DatabaseResult.Fail(DatabaseStatus.InvalidToken);
        }
    }

    /// <summary>The request body, or null when it is larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadBodyAsync(HttpRequest request, long limit, CancellationToken cancellationToken)
    {
        // A missing length compares as false, so bodies of undeclared size are measured by the
        // loop below.
        if (request.ContentLength > limit)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is kept, so the buffer stays within the limit. With a limit
            // of 10, a body of 10 bytes passes and one of 11 returns null.
            if (buffer.Length + read > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
