/*
 * Probes the backend with one request and reports the outcome as a result rather than an
 * exception. The backend counts as available only with a success status and a JSON body that holds
 * a non-empty keys array; a bad status, a timeout, a failed connection or a body that is not JSON
 * gives Unavailable with a reason. The caller's own cancellation still throws.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud;

/// <summary>Checks that the configured backend answers before the services are started.</summary>
public sealed class CloudDependencyCheck(HttpClient http, ServiceUrls urls)
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Asks the auth service for its public keys: an answer with keys means the backend is up.</summary>
    public async Task<DependencyCheckResult> CheckAsync(CancellationToken cancellationToken = default)
    {
        // Joins the caller's token with the ten-second limit; the filter below tells the two apart
        // by looking at the caller's token alone.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(DefaultTimeout);
        try
        {
            using var response = await http.GetAsync(urls.Auth + "/v1/keys", timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return new DependencyCheckResult(DependencyStatus.Unavailable, $"the backend answered {(int)response.StatusCode}");
            }
            var body = JsonNode.Parse(await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false));
            // The body {"keys":[]} fails this test, as does an object without keys.
            return body?["keys"] is JsonArray { Count: > 0 }
                ? DependencyCheckResult.Available
                : new DependencyCheckResult(DependencyStatus.Unavailable, "the backend answered without signing keys");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return new DependencyCheckResult(DependencyStatus.Unavailable, "the backend did not answer in time");
        }
        catch (HttpRequestException e)
        {
            return new DependencyCheckResult(DependencyStatus.Unavailable, "the backend is not reachable: " + e.Message);
        }
        catch (JsonException)
        {
            return new DependencyCheckResult(DependencyStatus.Unavailable, "the backend answered something else than JSON");
        }
    }
}
