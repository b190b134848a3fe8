namespace Zanfaro.Engine.Media.Video;

/// <summary>
/// What ffmpeg is asked to open. Local files always go through the "file:" protocol and web addresses must be
/// http(s), so a name can never select another ffmpeg protocol (concat:, pipe:, subfile: …).
/// </summary>
public sealed record VideoSource(string Input, string DisplayName, bool IsNetwork)
{
    /// <summary>The protocols ffmpeg may use for any source (https needs tcp and tls underneath).</summary>
    public const string ProtocolWhitelist = "file,http,https,tcp,tls,crypto";

    public static bool TryCreate(string pathOrUrl, out VideoSource source, out string error)
    {
        source = null!;
        if (string.IsNullOrWhiteSpace(pathOrUrl) || pathOrUrl.Any(char.IsControl))
        {
            error = "No video was given";
            return false;
        }
        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) && !uri.IsFile && !pathOrUrl.StartsWith('/'))
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                error = $"Videos can only be played from files or http(s) addresses, not \"{uri.Scheme}:\"";
                return false;
            }
            source = new VideoSource(uri.AbsoluteUri, RedactedAddress(uri), IsNetwork: true);
            error = "";
            return true;
        }
        var path = Path.GetFullPath(uri is { IsFile: true } ? uri.LocalPath : pathOrUrl);
        if (!File.Exists(path))
        {
            error = $"Video file not found: {path}";
            return false;
        }
        source = new VideoSource("file:" + path, path, IsNetwork: false);
        error = "";
        return true;
    }

    /// <summary>The address without user info or query, fit for logs and error texts (queries often carry tokens).</summary>
    public static string RedactedAddress(Uri uri) => $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";

    /// <summary>A text from ffmpeg with the raw input replaced by its display name.</summary>
    public string Redact(string text) => text.Replace(Input, DisplayName, StringComparison.Ordinal);
}
