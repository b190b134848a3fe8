/*
 * Fetches a picture over HTTP or HTTPS and reports the outcome as a value. GetAsync checks the
 * address, the status code and the decoded bytes in turn, and fills either Picture or Error in the
 * result.
 */
using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Services.Startup;

/// <summary>A picture fetched by an HTTP GET, or the request's error text.</summary>
public sealed record WebPictureResult(Picture? Picture, string? Error);

/// <summary>Downloads one picture by address; every failure comes back as an error text.</summary>
public static class WebPicture
{
    /// <summary>
    /// One client is shared by all downloads, so connections are reused. Its 15-second timeout
    /// surfaces as a TaskCanceledException, which GetAsync catches.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(15) };

    public static async Task<WebPictureResult> GetAsync(string address, CancellationToken cancellationToken = default)
    {
        // Relative addresses and other schemes are refused before a request is made: "face.png"
        // and an ftp address both give the "Malformed URL" text.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new WebPictureResult(null, "Malformed URL: " + address);
        }
        try
        {
            using var response = await Client.GetAsync(uri, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // For example, a 404 gives "HTTP/1.1 404 Not Found"; the version is fixed text,
                // not taken from the response.
                return new WebPictureResult(null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            return Picture.FromEncoded(bytes) is { } picture
                ? new WebPictureResult(picture, null)
                : new WebPictureResult(null, "The answer is not a picture.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // Cancellation through the caller's token also lands here as error text, so the caller
            // sees no exception for it.
            return new WebPictureResult(null, e.Message);
        }
    }
}
