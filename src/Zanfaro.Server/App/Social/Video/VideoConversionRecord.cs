/*
 * Writes the progress of a video conversion to the database, one record per post id. The public
 * methods each fix a state and pass through one private writer, which builds the whole object
 * anew. The order of states is not checked here; it rests on the callers, which go from queued to
 * converting and then to done or failed.
 */
using System.Text.Json.Nodes;

namespace Zanfaro.Server.App.Social.Video;

/// <summary>
/// Where a post's conversion stands, for its author: <c>VideoConversions/&lt;postId&gt;</c> holds <c>State</c>
/// ("queued", "converting", "done" or "failed"), for a failure its <c>Reason</c> and <c>Message</c>, and <c>UpdatedAt</c>.
/// </summary>
public sealed class VideoConversionRecord(SocialData data, TimeProvider time)
{
    public Task QueuedAsync(string postId, CancellationToken cancellationToken) => WriteAsync(postId, "queued", null, null, cancellationToken);

    public Task ConvertingAsync(string postId, CancellationToken cancellationToken) => WriteAsync(postId, "converting", null, null, cancellationToken);

    public Task FailedAsync(string postId, VideoFailure reason, string message, CancellationToken cancellationToken) =>
        WriteAsync(postId, "failed", reason, message, cancellationToken);

    public Task DoneAsync(string postId, CancellationToken cancellationToken) => WriteAsync(postId, "done", null, null, cancellationToken);

    /// <summary>
    /// The post id is put in as it is, so it must already be a valid single path segment.
    /// </summary>
    public static string PathOf(string postId) => $"{SocialPaths.VideoConversions}/{postId}";

    private Task WriteAsync(string postId, string state, VideoFailure? reason, string? message, CancellationToken cancellationToken) =>
        data.SetAsync(PathOf(postId), Record(state, reason, message), cancellationToken);

    private JsonObject Record(string state, VideoFailure? reason, string? message)
    {
        // The time is in Unix milliseconds, UTC, taken from the injected clock.
        var record = new JsonObject { ["State"] = state, ["UpdatedAt"] = time.GetUtcNow().ToUnixTimeMilliseconds() };
        // Only a failure passes a reason, so the other states carry neither Reason nor Message.
        if (reason is { } why)
        {
            record["Reason"] = why.ToString();
            record["Message"] = message;
        }
        return record;
    }
}
