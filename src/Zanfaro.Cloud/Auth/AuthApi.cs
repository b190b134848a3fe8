/*
 * Posts requests to the auth service and hands back the JSON object of a successful answer.
 * Account calls send JSON and token refreshes send a form; both go through one send routine that
 * sets the time limit and turns failed requests into exceptions with a code callers can branch on.
 * It keeps no session state; CloudAuth does.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Auth;

/// <summary>The auth protocol's HTTP calls; failures become <see cref="CloudAuthException"/>.</summary>
internal sealed class AuthApi(HttpClient http, Uri baseUrl)
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    public Task<JsonObject> AccountsAsync(string method, JsonObject body, CancellationToken cancellationToken) =>
        SendAsync(baseUrl + "/v1/accounts:" + method, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"), cancellationToken);

    public Task<JsonObject> RefreshAsync(string refreshToken, CancellationToken cancellationToken) =>
        SendAsync(baseUrl + "/v1/token", new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]), cancellationToken);

    private async Task<JsonObject> SendAsync(string url, HttpContent content, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        // PostAsync buffers the whole answer before it completes, so the 30 seconds cover the body
        // too. The filter below looks at the caller's token to tell a timeout from the caller's
        // own cancellation, which passes through unchanged.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            response = await http.PostAsync(url, content, timeout.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudAuthException(CloudAuthException.NetworkRequestFailed, 0, "The auth service is not reachable.", e);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new CloudAuthException(CloudAuthException.NetworkRequestFailed, 0, "The auth service did not answer in time.", e);
        }
        using (response)
        {
            string text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            JsonObject? body;
            try
            {
                body = JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
                body = null;
            }
            if (response.IsSuccessStatusCode && body is not null)
            {
                return body;
            }
            var message = body?["error"]?["message"]?.GetValueKind() == JsonValueKind.String ? (string)body["error"]!["message"]! : null;
            // The code is the text before the first " : ", so "WEAK_PASSWORD : Too short" gives
            // WEAK_PASSWORD. Without a message the status is used: an HTML page with status 502
            // gives HTTP_502, and a 200 without a JSON object gives HTTP_200.
            var code = message?.Split(" : ", 2)[0].Trim() ?? "HTTP_" + (int)response.StatusCode;
            throw new CloudAuthException(code, (int)response.StatusCode, message ?? $"The auth service answered {(int)response.StatusCode}.");
        }
    }
}
