/*
 * Picks a MIME type from the feed type first and the file name's extension second; only the name
 * is examined, never the file's content.
 */
namespace SocialApp;

/// <summary>The content type a stored file is given, from its kind and its extension.</summary>
internal static class ContentTypes
{
    public static string For(FeedType type, string fileName)
    {
        // Lower-casing lets "A.PNG" match ".png"; a name without an extension gives "" and so
        // falls to its type's default, image/jpeg or video/mp4.
        var extension = Path.GetExtension(fileName).ToLowerInvariant();
        return type switch
        {
            FeedType.Image => extension switch
            {
                ".png" => "image/png",
                ".gif" => "image/gif",
                ".webp" => "image/webp",
                _ => "image/jpeg",
            },
            FeedType.Video => extension switch
            {
                ".webm" => "video/webm",
                ".mov" => "video/quicktime",
                ".mkv" => "video/x-matroska",
                ".avi" => "video/x-msvideo",
                _ => "video/mp4",
            },
            _ => "application/octet-stream",
        };
    }
}
