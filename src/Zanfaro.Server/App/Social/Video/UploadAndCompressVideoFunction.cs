/*
 * Answers a player's request to have a post's video converted, without converting anything itself.
 * The request is checked from cheap to costly: the caller, the texts and their form, then the
 * stored post, then the stored upload. Whatever passes becomes a VideoJob whose source and target
 * names rest on the post's own VideoFileName. The conversion record is set to queued before the
 * job enters the queue, and the queue's answer decides what the caller is told.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Storage;

namespace Zanfaro.Server.App.Social.Video;

/// <summary>
/// "UploadAndCompressVideo": queues the conversion of a post's uploaded video to "Feeds/Video/" + base name + ".mp4".
/// The caller names the paths, so each is checked: the database path must be the <c>VideoURL</c> of a video post
/// of the caller's, the upload must be that post's own file, uploaded by the caller, in the app's bucket and within
/// the size limit. The answer comes at once; the post's <c>VideoURL</c> is written when the copy is ready, and
/// <c>VideoConversions/&lt;postId&gt;</c> tells how it went.
/// </summary>
public sealed partial class UploadAndCompressVideoFunction(
    SocialData data, ServerObjects objects, VideoJobQueue queue, VideoConversionRecord record, SocialOptions options) : ICallableFunction
{
    private const int VideoPost = 2;

    public string Name => "UploadAndCompressVideo";

    /// <summary>
    /// Captures the post id: "AllPosts/abc_1/VideoURL" gives "abc_1". The allowed characters leave
    /// out the slash, so the id stays a single path segment when the post is read.
    /// </summary>
    [GeneratedRegex("^AllPosts/([A-Za-z0-9_-]{1,64})/VideoURL$", RegexOptions.CultureInvariant)]
    private static partial Regex VideoAddressPath();

    /// <summary>
    /// Takes the part after the base name's dot: "mov" passes, while an empty text or "tar.gz" does
    /// not, since a dot is not allowed.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9]{1,8}$", RegexOptions.CultureInvariant)]
    private static partial Regex Extension();

    public async Task<CallableOutcome> InvokeAsync(CallableRequest request, CancellationToken cancellationToken)
    {
        if (SocialCall.RefuseCaller(request, options) is { } refused)
        {
            return refused;
        }
        var caller = SocialCall.Caller(request).Uid;
        var uploadPath = SocialCall.Text(request, "uploadPath");
        var bucketUrl = SocialCall.Text(request, "bucketUrl");
        var databasePath = SocialCall.Text(request, "databasePath");
        if (uploadPath is null || bucketUrl is null || databasePath is null)
        {
            return Invalid("\"uploadPath\", \"bucketUrl\" and \"databasePath\" must be texts.");
        }
        // The caller's bucket is only compared; the lookup and the job below use the configured
        // name.
        if (BucketName(bucketUrl) != options.Bucket)
        {
            return Invalid("Only videos in the app's own bucket are converted.");
        }
        if (VideoAddressPath().Match(databasePath) is not { Success: true } match)
        {
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "The function writes only the video address of a post.");
        }
        var postId = match.Groups[1].Value;
        // A missing post and a value that is not an object get the same answer.
        if (await data.ReadAsync($"{SocialPaths.AllPosts}/{postId}", cancellationToken).ConfigureAwait(false) is not JsonObject post)
        {
            return CallableOutcome.Failure(FunctionErrorCode.NotFound, "There is no such post.");
        }
        if ((string?)post["OwnerID"] != caller)
        {
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "Only the author of a post converts its video.");
        }
        // A missing or non-text name becomes an empty text, leaving the refusal to the key check
        // below instead of an exception here.
        var baseName = post["VideoFileName"] is JsonValue name && name.TryGetValue<string>(out var text) ? text : "";
        if (SocialCall.Number(post["Type"]) != VideoPost || !SocialCall.IsKey(baseName))
        {
            return Invalid("The post is not a video post.");
        }
        // The closing dot makes the base name match whole: for "clip1", the file "clip1.mov"
        // leaves "mov" to check, while "clip12.mov" fails the prefix.
        var prefix = SocialPaths.FeedVideoFolder + baseName + ".";
        if (!uploadPath.StartsWith(prefix, StringComparison.Ordinal) || !Extension().IsMatch(uploadPath[prefix.Length..]))
        {
            return Invalid("The upload must be the post's own video file.");
        }
        var source = objects.Find(options.Bucket, uploadPath);
        if (source is null)
        {
            return CallableOutcome.Failure(FunctionErrorCode.NotFound, "The video has not been uploaded.");
        }
        if (source.Owner != caller)
        {
            return CallableOutcome.Failure(FunctionErrorCode.PermissionDenied, "Only a video the caller uploaded is converted.");
        }
        // An upload of exactly the limit is still accepted.
        if (source.Size > options.Video.MaxInputBytes)
        {
            return Invalid($"The video is larger than {options.Video.MaxInputBytes} bytes.");
        }
        // Asked before the record is touched, so a repeated call does not set a running conversion
        // back to "queued". Two calls can still pass here together; TryAdd below settles that.
        if (queue.IsPending(postId))
        {
            return CallableOutcome.Failure(FunctionErrorCode.AlreadyExists, "The video of this post is being converted.");
        }
        var job = new VideoJob(postId, caller, options.Bucket, uploadPath, SocialPaths.FeedVideoFolder + baseName + SocialPaths.ConvertedVideoSuffix);
        // Written before the job is added: once it is in the queue a worker may record
        // "converting", which a later "queued" would overwrite.
        await record.QueuedAsync(postId, cancellationToken).ConfigureAwait(false);
        return queue.TryAdd(job) switch
        {
            VideoQueueAnswer.Queued => CallableOutcome.Success(new JsonObject { ["queued"] = true }),
            VideoQueueAnswer.AlreadyQueued => CallableOutcome.Failure(FunctionErrorCode.AlreadyExists, "The video of this post is being converted."),
            _ => await BusyAsync(postId, cancellationToken).ConfigureAwait(false),
        };
    }

    private async Task<CallableOutcome> BusyAsync(string postId, CancellationToken cancellationToken)
    {
        // Replaces the "queued" state written just before, as this job never entered the queue and
        // nothing else would move the record on.
        await record.FailedAsync(postId, VideoFailure.Internal, "The server is busy converting other videos; try again later.", cancellationToken).ConfigureAwait(false);
        return CallableOutcome.Failure(FunctionErrorCode.ResourceExhausted, "The server is busy converting other videos; try again later.");
    }

    private static CallableOutcome Invalid(string message) => CallableOutcome.Failure(FunctionErrorCode.InvalidArgument, message);

    /// <summary>"gs://name", "gs://name/" or "name".</summary>
    private static string BucketName(string url)
    {
        var name = url.StartsWith("gs://", StringComparison.Ordinal) ? url["gs://".Length..] : url;
        return name.TrimEnd('/');
    }
}
