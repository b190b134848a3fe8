/*
 * Picks the translator in one pass: a non-empty environment variable wins over the configured
 * address, and only an absolute http or https address leads to the web client. Anything else falls
 * back to the built-in translations without an error, even a mistyped address.
 */
using Zanfaro.Engine.Storage;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Localization;

/// <summary>Chooses the translator from the settings: the built-in one unless a service address is set.</summary>
public static class TranslatorFactory
{
    /// <summary>Environment override of the service address.</summary>
    public const string ServiceUrlVariable = "ZANFARO_TRANSLATION_URL";

    public static ITranslator Create(string serviceUrl, TimeSpan timeout, ICredentialStore? credentials, string apiKeyName)
    {
        var url = Environment.GetEnvironmentVariable(ServiceUrlVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : serviceUrl;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var address)
            || address.Scheme is not ("http" or "https"))
        {
            return LoadBuiltIn();
        }
        string? apiKey = null;
        // The key is optional: with no store, no entry or an empty secret the client sends
        // requests without one.
        if (credentials is not null && credentials.TryLoad(apiKeyName, out var secret) && secret.Length > 0)
        {
            apiKey = secret;
        }
        return new LibreTranslateClient(new HttpClient { Timeout = timeout }, address, apiKey);
    }

    private static ITranslator LoadBuiltIn()
    {
        try
        {
            return BuiltInTranslator.LoadDefault();
        }
        catch (GameDataException ex)
        {
            Zanfaro.Game.Common.NLog.Warn("Built-in translations could not be read: " + ex.Message);
            // With no situations known, each text comes back unchanged as a success.
            return new BuiltInTranslator([]);
        }
    }
}
