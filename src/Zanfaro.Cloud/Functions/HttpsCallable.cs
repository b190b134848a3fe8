/*
 * Calls one backend function by POST and turns its answer into a result or a
 * CloudFunctionsException. CallAsync wraps the argument as {"data": …}, adds the ID token when
 * somebody is signed in, and waits up to Timeout. The answer is checked for an error object first,
 * then for a result. The caller's own cancellation is passed on as it is, not converted.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Functions;

/// <summary>The answer of a callable function.</summary>
public sealed record HttpsCallableResult(JsonNode? Data);

/// <summary>One callable function, called with the signed-in user's ID token.</summary>
public sealed class HttpsCallable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(70);
    private readonly HttpClient http;
    private readonly string url;
    private readonly ITokenProvider tokens;

    internal HttpsCallable(HttpClient http, string url, ITokenProvider tokens)
    {
        this.http = http;
        this.url = url;
        this.tokens = tokens;
    }

    /// <summary>How long a call may take before it fails with "DEADLINE_EXCEEDED".</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public async Task<HttpsCallableResult> CallAsync(JsonNode? data = null, CancellationToken cancellationToken = default)
    {
        // A JsonNode can have only one parent, so the argument is cloned; otherwise a node already
        // in the caller's tree would throw here.
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(new JsonObject { ["data"] = data?.DeepClone() }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (await tokens.GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false) is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        HttpResponseMessage response;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Timeout is read anew for each call, and the time spent obtaining the token does not
        // count.
        timeout.CancelAfter(Timeout);
        try
        {
            response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudFunctionsException("UNAVAILABLE", 0, "The functions service is not reachable.", null, e);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new CloudFunctionsException("DEADLINE_EXCEEDED", 0, "The function did not answer in time.", null, e);
        }
        using (response)
        {
            var status = (int)response.StatusCode;
            JsonObject? body;
            try
            {
                body = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false)) as JsonObject;
            }
            catch (JsonException)
            {
                // Empty or non-JSON text ends here and is reported below as an answer without a
                // result.
                body = null;
            }
            // Checked before the HTTP status, so an error object fails the call even when it comes
            // with 200.
            if (body?["error"] is JsonObject error)
            {
                throw new CloudFunctionsException(
                    error["status"]?.GetValueKind() == JsonValueKind.String ? (string)error["status"]! : "UNKNOWN",
                    status,
                    error["message"]?.GetValueKind() == JsonValueKind.String ? (string)error["message"]! : $"The function answered {status}.",
                    error["details"]?.DeepClone());
            }
            // The key must be present, but its value may be null: {"result":null} with 200
            // succeeds with null Data, while {} with 200 throws INTERNAL.
            if (!response.IsSuccessStatusCode || body is null || !body.TryGetPropertyValue("result", out var result))
            {
                throw new CloudFunctionsException(response.IsSuccessStatusCode ? "INTERNAL" : "UNKNOWN", status, $"The function answered {status} without a result.");
            }
            // Cloned to free it from the answer's tree, so the caller can place it in another one.
            return new HttpsCallableResult(result?.DeepClone());
        }
    }
}
