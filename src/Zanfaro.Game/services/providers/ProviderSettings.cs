using System.Text.Json;

namespace Zanfaro.Game.Services.Providers;

/// <summary>How the app reaches one sign-in provider: its client id and addresses, all empty until configured.</summary>
public sealed record ProviderClientSettings
{
    public string ClientId { get; init; } = "";

    public string AuthorizeUrl { get; init; } = "";

    public string TokenUrl { get; init; } = "";

    /// <summary>Only for providers that ask an installed app for its (not confidential) client secret at the code exchange.</summary>
    public string ClientSecret { get; init; } = "";

    public bool IsConfigured => ClientId.Length > 0 && IsWebAddress(AuthorizeUrl) && IsWebAddress(TokenUrl);

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp);
}

/// <summary>The sign-in providers this installation may use; a provider left out is not configured.</summary>
public sealed record ProviderSettings
{
    public const string FileName = "providers.json";

    public static readonly ProviderSettings None = new();

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public ProviderClientSettings Google { get; init; } = new();

    public ProviderClientSettings Facebook { get; init; } = new();

    /// <summary>Reads the settings file; a missing file means no provider, an unreadable one too (with the reason).</summary>
    public static ProviderSettings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            return None;
        }
        try
        {
            return JsonSerializer.Deserialize<ProviderSettings>(File.ReadAllText(path), JsonOptions) ?? None;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"{Path.GetFileName(path)} could not be read, no sign-in provider is configured: {e.Message}";
            return None;
        }
    }
}
