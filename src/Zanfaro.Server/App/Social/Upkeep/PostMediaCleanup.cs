using Zanfaro.Server.Functions;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Storage;

namespace Zanfaro.Server.App.Social.Upkeep;

/// <summary>
/// A deleted post's picture and video files go with it: the objects its addresses name in the feed folders and the
/// converted copy of its video. Only objects stored by the post's author are removed, so a post naming another
/// player's file removes nothing of theirs; the video address is the server's own to write (players may not), so the
/// server's converted copy it names goes too. Runs at least once; removing what is already gone is no fault.
/// </summary>
public sealed class PostMediaCleanup(ObjectStore objects, BlobFolder blobs, ServerOptions options, ILogger<PostMediaCleanup> logger) : IDatabaseTrigger
{
    private static readonly string[] FeedFolders = ["Feeds/Image/", "Feeds/Video/"];

    public string Pattern => SocialTree.AllPosts + "/{postId}";

    public TriggerKinds On => TriggerKinds.Delete;

    public Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken)
    {
        var owner = SocialTree.Text(change.Before, "OwnerID");
        if (owner is null)
        {
            return Task.CompletedTask;
        }
        // each name with whether the server's own objects (no owner) may go too
        var names = new Dictionary<(string Bucket, string Name), bool>();
        if (ObjectOf(SocialTree.Text(change.Before, "ImageURL")) is { } picture)
        {
            names[picture] = false;
        }
        if (SocialTree.Text(change.Before, "VideoFileName") is { } video)
        {
            names[(options.Social.Bucket, FeedFolders[1] + video + ".mp4")] = false;
        }
        if (ObjectOf(SocialTree.Text(change.Before, "VideoURL")) is { } converted)
        {
            names[converted] = true;
        }
        var removed = 0;
        foreach (var ((bucket, name), serverOwned) in names.Where(n => FeedFolders.Any(folder => n.Key.Name.StartsWith(folder, StringComparison.Ordinal))))
        {
            if (!ObjectNames.IsValidBucket(bucket) || !ObjectNames.IsValidName(name) || objects.Get(bucket, name) is not { } record
                || !(record.Owner == owner || (serverOwned && record.Owner is null)))
            {
                continue;
            }
            if (objects.Delete(bucket, name, record.Generation) is { } blob)
            {
                blobs.Delete(blob);
                removed++;
            }
        }
        if (removed > 0)
        {
            logger.LogInformation("Removed {Count} files of deleted post {PostId}", removed, change.Params["postId"]);
        }
        return Task.CompletedTask;
    }

    /// <summary>The bucket and object name of a download address (<c>…/v0/b/&lt;bucket&gt;/o/&lt;name&gt;?alt=media…</c>).</summary>
    public static (string Bucket, string Name)? ObjectOf(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address))
        {
            return null;
        }
        var segments = address.AbsolutePath.Split('/');
        for (var i = 0; i + 4 < segments.Length; i++)
        {
            if (segments[i] == "v0" && segments[i + 1] == "b" && segments[i + 3] == "o")
            {
                return (Uri.UnescapeDataString(segments[i + 2]), Uri.UnescapeDataString(string.Join('/', segments[(i + 4)..])));
            }
        }
        return null;
    }
}
