/*
 * Carries a queued video job from the stored upload to an address in the post. RunAsync owns the
 * work folder and the record, ConvertAsync does the steps, and PublishAsync writes the address and
 * then the "done" state. Expected failures come back as a reason with a message, while unexpected
 * ones are thrown and recorded by RunAsync as internal. When the server stops, a job ends without
 * a final state, and RecoverAsync marks it failed at the next start.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Storage;

namespace Zanfaro.Server.App.Social.Video;

/// <summary>
/// Converts one post's video: copies the original into a work folder of its own, checks that it is a moving picture,
/// runs ffmpeg under the time limit, stores the copy in place of any earlier one in one step, and only then writes the
/// post's <c>VideoURL</c> (the sign that the copy is ready). Every outcome is recorded for the post's author.
/// </summary>
public sealed class VideoConverter(
    ServerObjects objects,
    IRealtimeDatabase database,
    FfmpegRunner ffmpeg,
    VideoConversionRecord record,
    SocialOptions options,
    ServerOptions server,
    IServer host,
    ILogger<VideoConverter> logger)
{
    private const int RetriesOfTheAddress = 5;

    private string WorkFolder => Path.Combine(server.DataFolder, "video-work");

    /// <summary>
    /// At start, before any job: removes work folders a stopped server left behind and records the conversions it
    /// did not finish as failed, so their authors are not left waiting.
    /// </summary>
    public async Task RecoverAsync(CancellationToken cancellationToken)
    {
        if (Directory.Exists(WorkFolder))
        {
            Directory.Delete(WorkFolder, recursive: true);
        }
        // With no conversions recorded the value is not an object, and there is nothing to mend.
        if (await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(SocialPaths.VideoConversions), QueryParameters.None, false, cancellationToken).ConfigureAwait(false)
            is not { Ok: true, Value: JsonObject conversions })
        {
            return;
        }
        foreach (var (postId, state) in conversions)
        {
            // Only unfinished states are changed; "done" and "failed" records keep their outcome.
            if ((string?)state?["State"] is "queued" or "converting")
            {
                await record.FailedAsync(postId, VideoFailure.Internal, "The server stopped before the conversion finished; try again.", cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public async Task RunAsync(VideoJob job, CancellationToken stopping)
    {
        // A fresh GUID names the folder, so jobs can use the same file names inside without
        // meeting each other.
        var work = Directory.CreateDirectory(Path.Combine(WorkFolder, Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            await record.ConvertingAsync(job.PostId, stopping).ConfigureAwait(false);
            // A null reason means success, and PublishAsync has then already recorded "done".
            var (failure, message) = await ConvertAsync(job, work, stopping).ConfigureAwait(false);
            if (failure is { } reason)
            {
                logger.LogWarning("Video of post {Post} not converted: {Reason} {Message}", job.PostId, reason, message);
                await record.FailedAsync(job.PostId, reason, message, stopping).ConfigureAwait(false);
            }
        }
        catch (Exception fault) when (fault is not OperationCanceledException || !stopping.IsCancellationRequested)
        {
            // Reached by every exception except a cancellation caused by the server stopping; that
            // one passes to the caller and leaves the record at "converting" for RecoverAsync.
            logger.LogError(fault, "Video of post {Post} not converted", job.PostId);
            // Uses no cancellation, so the failure is still written if the server begins to stop
            // meanwhile.
            await record.FailedAsync(job.PostId, VideoFailure.Internal, "The server could not convert the video.", CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            try
            {
                // Runs on every way out. A folder that cannot be removed is only logged, as
                // RecoverAsync clears the whole work folder at the next start.
                Directory.Delete(work, recursive: true);
            }
            catch (IOException fault)
            {
                logger.LogWarning(fault, "The work folder of a conversion was not removed");
            }
        }
    }

    private async Task<(VideoFailure?, string)> ConvertAsync(VideoJob job, string work, CancellationToken stopping)
    {
        // Looked up again because the upload may have been deleted or replaced by another player's
        // while the job waited.
        var source = objects.Find(job.Bucket, job.SourceName);
        if (source is null || source.Owner != job.Owner)
        {
            return (VideoFailure.SourceMissing, "The uploaded video is gone.");
        }
        var input = Path.Combine(work, "input");
        await using (var from = objects.OpenRead(source))
        await using (var to = File.Create(input))
        {
            await from.CopyToAsync(to, stopping).ConfigureAwait(false);
        }
        var output = Path.Combine(work, "output.mp4");
        var started = System.Diagnostics.Stopwatch.StartNew();
        var reported = 0;
        // the limit holds for looking at the file and converting it together
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        // The linked token fires on the time limit or on server stop. Copying the source in and
        // storing the result use the stopping token alone, so they do not count against the limit.
        limit.CancelAfter(options.Video.TimeLimit);
        FfmpegResult result;
        try
        {
            var probe = await ffmpeg.ProbeAsync(input, limit.Token).ConfigureAwait(false);
            if (!probe.IsVideo)
            {
                return (VideoFailure.NotAVideo, "The upload is not a video.");
            }
            logger.LogInformation("Converting the video of post {Post} ({Seconds:0.#} s, {Format})", job.PostId, probe.DurationSeconds, probe.Format);
            result = await ffmpeg.ConvertAsync(input, output, done =>
            {
                // Measured against the shorter of the clip and the allowed duration, because
                // ffmpeg cuts there: 30 s done of a 120 s clip with a 60 s limit is 50%. The probe
                // accepts only durations above zero.
                var percent = (int)Math.Min(100, done / Math.Min(probe.DurationSeconds, options.Video.MaxDuration.TotalSeconds) * 100);
                if (percent >= reported + 25)
                {
                    // Rounds down to a step of 25, so a jump to 60% logs 50% and the next line
                    // comes at 75%.
                    reported = percent / 25 * 25;
                    logger.LogInformation("Converting the video of post {Post}: {Percent}%", job.PostId, reported);
                }
            }, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            // Stopping was not asked for, so the cancellation is taken as the time limit; a server
            // stop is not caught here.
            return (VideoFailure.TimedOut, $"The conversion took longer than {options.Video.TimeLimit.TotalSeconds:0} s.");
        }
        if (!result.Ok || !File.Exists(output))
        {
            return (VideoFailure.ConversionFailed, "ffmpeg failed (exit " + result.ExitCode + "): " + Shorten(result.Errors));
        }
        ObjectRecord stored;
        await using (var copy = File.OpenRead(output))
        {
            stored = await objects.StoreAsync(job.Bucket, job.TargetName, "video/mp4", copy, stopping).ConfigureAwait(false);
        }
        logger.LogInformation("Converted the video of post {Post} in {Seconds:0.0} s ({Size} bytes)", job.PostId, started.Elapsed.TotalSeconds, stored.Size);
        return await PublishAsync(job, stored, stopping).ConfigureAwait(false) ? (null, "") : (VideoFailure.PostGone, "The post was deleted meanwhile.");
    }

    /// <summary>Writes the copy's address into the post, only while it is still the same post by the same author.</summary>
    private async Task<bool> PublishAsync(VideoJob job, ObjectRecord stored, CancellationToken stopping)
    {
        // Read, change, write back on condition: if the post changed in between, the write is
        // refused and the loop starts over with the newer post.
        var postPath = DatabasePath.Parse($"{SocialPaths.AllPosts}/{job.PostId}");
        for (var attempt = 0; attempt < RetriesOfTheAddress; attempt++)
        {
            var current = await database.GetAsync(DatabaseCaller.Admin, postPath, QueryParameters.None, true, stopping).ConfigureAwait(false);
            // A false answer becomes PostGone; it also covers a post id now held by another
            // author.
            if (!current.Ok || current.Value is not JsonObject post || (string?)post["OwnerID"] != job.Owner)
            {
                return false;
            }
            post[SocialPaths.VideoURL] = DownloadUrl(job.Bucket, stored);
            // The whole post is written back, so without the ETag condition an edit made since the
            // read would be lost.
            var written = await database.SetAsync(DatabaseCaller.Admin, postPath, post, new IfMatchCondition(false, [current.ETag!]), stopping).ConfigureAwait(false);
            if (written.Ok)
            {
                // Recorded after the address is written, so "done" is never shown before the post
                // has its VideoURL.
                await record.DoneAsync(job.PostId, stopping).ConfigureAwait(false);
                return true;
            }
            // Only a changed post is worth another try; other errors are thrown and end as an
            // internal failure in RunAsync.
            if (written.Status != DatabaseStatus.PreconditionFailed)
            {
                throw new InvalidOperationException($"The post's video address could not be written: {written.Status} {written.Error}");
            }
        }
        throw new InvalidOperationException("The post kept changing while its video address was written.");
    }

    private string DownloadUrl(string bucket, ObjectRecord stored)
    {
        // The configured origin comes first, then the first address the server listens on, then
        // the loopback address.
        var origin = options.PublicOrigin ?? host.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
        // Escaping turns the slashes of the object name into %2F, keeping it one path segment;
        // PostMediaCleanup.ObjectOf reads bucket and name back from this form.
        return $"{origin.TrimEnd('/')}/storage/v0/b/{Uri.EscapeDataString(bucket)}/o/{Uri.EscapeDataString(stored.Name)}?alt=media&token={Uri.EscapeDataString(stored.DownloadTokens)}";
    }

    /// <summary>
    /// Keeps the end, where the latest error lines are: of 450 characters the first 150 are
    /// dropped.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 300 ? text : text[^300..];
}
