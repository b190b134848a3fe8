namespace UniTools;

/// <summary>The web client behind the picture cache: one shared HttpClient, GET only.</summary>
public static class ImageDownloader
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(ImageService.TIMEOUT) };

    /// <summary>The body of a successful GET of an http(s) address; null for any failure.</summary>
    public static async Task<byte[]?> GetAsync(string url, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        try
        {
            using var response = await Client.GetAsync(uri, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }
            return await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return null;
        }
    }
}
