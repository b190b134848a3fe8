/*
 * Sends one text per call to a translation web service and turns the outcome into a
 * TranslationResult. TranslateAsync posts the request record as JSON, reads the whole body, parses
 * it leniently through TryParse and then judges the status. Bad statuses, unusable bodies,
 * connection errors and timeouts become failed results that carry the sent text; cancellation by
 * the caller still throws.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zanfaro.Game.Localization;

/// <summary>
/// A LibreTranslate-kind service: POST {base}/translate with q, source, target and format (and an API key when the
/// service wants one); the answer carries translatedText or error.
/// </summary>
public sealed class LibreTranslateClient : ITranslator
{
    private readonly HttpClient http;
    private readonly Uri endpoint;
    private readonly string? apiKey;

    public LibreTranslateClient(HttpClient http, Uri baseAddress, string? apiKey = null)
    {
        this.http = http;
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        endpoint = new Uri(root, "translate");
        // An empty key becomes null so that the api_key property is left out of the JSON.
        this.apiKey = string.IsNullOrEmpty(apiKey) ? null : apiKey;
    }

    public Uri Endpoint => endpoint;

    public async Task<TranslationResult> TranslateAsync(string text, string sourceCode, string targetCode, CancellationToken cancellationToken)
    {
        var request = new TranslateRequest(text, sourceCode, targetCode, "text", apiKey);
        try
        {
            using var response = await http.PostAsJsonAsync(endpoint, request, cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            // Parsed before the status check, because a refusal may explain itself in its error
            // field; if the body is no JSON, the reason phrase is used instead.
            var reply = TryParse(body);
            if (!response.IsSuccessStatusCode)
            {
                return TranslationResult.Failed(text, $"translation service answered {(int)response.StatusCode}: {reply?.Error ?? response.ReasonPhrase}");
            }
            if (reply?.TranslatedText is { } translated)
            {
                return TranslationResult.Ok(translated);
            }
            return TranslationResult.Failed(text, reply?.Error ?? "translation service sent no translatedText");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation, so an untouched caller token
            // marks this case.
            return TranslationResult.Failed(text, "translation service timed out");
        }
        catch (HttpRequestException ex)
        {
            return TranslationResult.Failed(text, "translation service unreachable: " + ex.Message);
        }
    }

    private static TranslateReply? TryParse(string body)
    {
        try
        {
            // An empty or non-JSON body, such as a proxy's HTML page, throws here and ends as
            // null.
            return JsonSerializer.Deserialize<TranslateReply>(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed record TranslateRequest(
        [property: JsonPropertyName("q")] string Q,
        [property: JsonPropertyName("source")] string Source,
        [property: JsonPropertyName("target")] string Target,
        [property: JsonPropertyName("format")] string Format,
        [property: JsonPropertyName("api_key"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? ApiKey);

    private sealed record TranslateReply(
        [property: JsonPropertyName("translatedText")] string? TranslatedText,
        [property: JsonPropertyName("error")] string? Error);
}
