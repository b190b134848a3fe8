/*
 * Builds the service URLs under one project's document root and sends the requests. GetAsync,
 * RunQueryAsync and CallAsync shape only the URL and body; SendAsync then adds the token, applies
 * the timeout, and either returns parsed JSON or throws. A failed connection or a timeout carries
 * HTTP status 0, while a refused request carries the service's own status text where the answer
 * has one.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Documents;

/// <summary>The document protocol's HTTP calls; failures become <see cref="CloudDocumentsException"/>.</summary>
internal sealed class DocumentsApi(HttpClient http, Uri baseUrl, ITokenProvider tokens, string project)
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    public string Names { get; } = $"projects/{project}/databases/(default)/documents";

    private string Root => baseUrl.ToString().TrimEnd('/') + "/v1/" + Names;

    public static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    public Task<JsonNode> GetAsync(string path, string? transaction, CancellationToken cancellationToken) =>
        SendAsync(HttpMethod.Get, Root + "/" + EscapePath(path) + (transaction is null ? "" : "?transaction=" + Uri.EscapeDataString(transaction)), null, cancellationToken);

    /// <summary>
    /// An empty parent puts :runQuery straight after the root, with no slash between them.
    /// </summary>
    public Task<JsonNode> RunQueryAsync(string parent, JsonObject body, CancellationToken cancellationToken) =>
        SendAsync(HttpMethod.Post, Root + (parent.Length == 0 ? "" : "/" + EscapePath(parent)) + ":runQuery", body, cancellationToken);

    public Task<JsonNode> CallAsync(string verb, JsonObject body, CancellationToken cancellationToken) =>
        SendAsync(HttpMethod.Post, Root + ":" + verb, body, cancellationToken);

    private async Task<JsonNode> SendAsync(HttpMethod method, string url, JsonObject? body, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }
        // With a null token, meaning signed out, the request goes out without an Authorization
        // header.
        if (await tokens.GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false) is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // The countdown starts after the token is obtained. SendAsync buffers the whole body by
        // default, so it covers the download as well.
        timeout.CancelAfter(RequestTimeout);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, timeout.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudDocumentsException(CloudDocumentsException.Unavailable, 0, "The document service is not reachable.", e);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // Reached only while the caller's token is not cancelled, so a timeout ran out; the
            // caller's own cancellation passes through unchanged.
            throw new CloudDocumentsException(CloudDocumentsException.Unavailable, 0, "The document service did not answer in time.", e);
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            JsonNode? answer;
            try
            {
                // An empty body counts as an empty object; text that is not JSON becomes null and
                // fails below even with a success status.
                answer = text.Length == 0 ? new JsonObject() : JsonNode.Parse(text);
            }
            catch (JsonException)
            {
                answer = null;
            }
            if (response.IsSuccessStatusCode && answer is not null)
            {
                return answer;
            }
            var error = answer?["error"];
            // An answer without a readable error object still gets a status: a 503 with an HTML
            // page gives HTTP_503.
            var status = error?["status"]?.GetValueKind() == JsonValueKind.String ? (string)error["status"]! : "HTTP_" + (int)response.StatusCode;
            var message = error?["message"]?.GetValueKind() == JsonValueKind.String ? (string)error["message"]! : $"The document service answered {(int)response.StatusCode}.";
            throw new CloudDocumentsException(status, (int)response.StatusCode, message);
        }
    }
}
