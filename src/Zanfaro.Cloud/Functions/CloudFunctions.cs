/*
 * Hands out HttpsCallable objects that share one HTTP client and token provider; the name is
 * escaped as a single path segment, so a/b becomes a%2Fb.
 */
namespace Zanfaro.Cloud.Functions;

/// <summary>The backend's callable functions.</summary>
public sealed class CloudFunctions
{
    private readonly HttpClient http;
    private readonly string baseUrl;
    private readonly ITokenProvider tokens;

    internal CloudFunctions(HttpClient http, Uri baseUrl, ITokenProvider tokens)
    {
        this.http = http;
        this.baseUrl = baseUrl.ToString().TrimEnd('/');
        this.tokens = tokens;
    }

    public HttpsCallable GetHttpsCallable(string name) => new(http, baseUrl + "/" + Uri.EscapeDataString(name), tokens);
}
