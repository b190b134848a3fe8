/*
 * Holds the connection settings that storage references share, and is the one path by which their
 * requests reach the server. References build a request from ObjectUrl or UploadUrl and pass it to
 * SendAsync, which adds the token and turns failures into CloudStorageException. SendForJsonAsync
 * sits on top of it for answers that carry metadata. The upload limits are read by the references
 * at the time of each upload.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Storage;

/// <summary>File storage of the backend: references into buckets, and the HTTP calls behind them.</summary>
public sealed class CloudStorage
{
    private readonly HttpClient http;
    private readonly ITokenProvider tokens;
    private long resumableThreshold = 5 * 1024 * 1024;
    private int chunkSize = 1024 * 1024;

    internal CloudStorage(HttpClient http, Uri baseUrl, ITokenProvider tokens, string bucket)
    {
        this.http = http;
        this.tokens = tokens;
        // The URL builders add their own slash, so a trailing one is dropped here.
        BaseUrl = baseUrl.ToString().TrimEnd('/');
        Bucket = bucket;
    }

    public string Bucket { get; }

    /// <summary>Uploads larger than this go in resumable chunks instead of one request.</summary>
    public long ResumableThreshold
    {
        get => resumableThreshold;
        // The comparison is strict: at the default, exactly 5 MiB still goes in one request, and 0
        // makes every non-empty seekable upload resumable.
        set => resumableThreshold = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Bytes per resumable chunk; a multiple of 256 KiB.</summary>
    public int ChunkSize
    {
        get => chunkSize;
        // 262144 and 1048576 pass, while 300000, zero and negative values throw.
        set => chunkSize = value > 0 && value % (256 * 1024) == 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Chunks are multiples of 256 KiB.");
    }

    internal string BaseUrl { get; }

    public StorageReference RootReference => new(this, Bucket, "");

    public StorageReference GetReference(string path) => RootReference.Child(path);

    public StorageReference GetReference(string bucket, string path) => new StorageReference(this, bucket, "").Child(path);

    /// <summary>
    /// Escaping the path keeps it a single URL segment: "a/b.txt" becomes "a%2Fb.txt".
    /// </summary>
    internal string ObjectUrl(string bucket, string path) =>
        $"{BaseUrl}/v0/b/{Uri.EscapeDataString(bucket)}/o/{Uri.EscapeDataString(path)}";

    internal string UploadUrl(string bucket, string path) =>
        $"{BaseUrl}/v0/b/{Uri.EscapeDataString(bucket)}/o?name={Uri.EscapeDataString(path)}";

    /// <summary>
    /// Returns only successful responses, which the caller must dispose; a failed one is disposed
    /// here after its error text is read. Downloads pass ResponseHeadersRead so that the body is
    /// streamed instead of buffered.
    /// </summary>
    internal async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        // Without a token the request goes out with no Authorization header.
        if (await tokens.GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false) is { } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, completion, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            // Resumable uploads retry on this exact code; status 0 marks that no answer came.
            throw new CloudStorageException("network-error", 0, "The storage service is not reachable.", e);
        }
        if (response.IsSuccessStatusCode)
        {
            return response;
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            string? message = null;
            try
            {
                // The server's own message is preferred; a body that is not JSON falls through to
                // the generic text below.
                var error = (JsonNode.Parse(text) as JsonObject)?["error"];
                message = error?["message"]?.GetValueKind() == JsonValueKind.String ? (string?)error["message"] : null;
            }
            catch (JsonException)
            {
            }
            var status = (int)response.StatusCode;
            throw new CloudStorageException(CloudStorageException.CodeFor(status), status, message ?? $"The storage service answered {status}.");
        }
    }

    internal async Task<JsonObject> SendForJsonAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        using var response = await SendAsync(request, cancellationToken).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        // A JSON answer that is not an object, such as an array, counts as a failure even though
        // the status was a success.
        return JsonNode.Parse(text) as JsonObject ?? throw new CloudStorageException("unknown", (int)response.StatusCode, "The storage service answered no metadata.");
    }
}
