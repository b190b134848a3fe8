/*
 * Runs video conversions in the background on a fixed set of workers that share one bounded
 * channel. TryAdd puts a job in the channel and its post id in the pending set; a worker reads the
 * job, hands it to the converter and takes the id out again when the conversion ends. The pending
 * set, guarded by the gate, therefore covers waiting and running jobs alike. StartAsync lets the
 * converter recover before any worker starts.
 */
using System.Threading.Channels;
using Microsoft.Extensions.Hosting;

namespace Zanfaro.Server.App.Social.Video;

public enum VideoQueueAnswer
{
    Queued,
    Full,
    AlreadyQueued,
}

/// <summary>
/// The conversions waiting and running: at most <see cref="VideoOptions.MaxConcurrentJobs"/> at once and
/// <see cref="VideoOptions.MaxQueuedJobs"/> waiting; one post is never converted twice at the same time.
/// </summary>
public sealed class VideoJobQueue(VideoConverter converter, SocialOptions options, ILogger<VideoJobQueue> logger) : BackgroundService
{
    /// <summary>
    /// A bounded channel needs a capacity of at least 1, hence the Math.Max. In Wait mode TryWrite
    /// returns false on a full channel instead of dropping a job, and TryAdd relies on that.
    /// </summary>
    private readonly Channel<VideoJob> waiting = Channel.CreateBounded<VideoJob>(new BoundedChannelOptions(Math.Max(1, options.Video.MaxQueuedJobs))
    {
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    /// <summary>
    /// Workers waiting for a job, changed only through Interlocked. It starts at 0, so
    /// WhenIdleAsync also waits until the workers have started.
    /// </summary>
    private int idle;

    /// <summary>Posts queued or converting now.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    public bool IsPending(string postId)
    {
        lock (gate)
        {
            return pending.Contains(postId);
        }
    }

    public VideoQueueAnswer TryAdd(VideoJob job)
    {
        lock (gate)
        {
            // Tested before capacity, so a repeated post gets AlreadyQueued even when the queue is
            // full.
            if (pending.Contains(job.PostId))
            {
                return VideoQueueAnswer.AlreadyQueued;
            }
            // every worker busy and the waiting room full
            if (pending.Count >= options.Video.MaxQueuedJobs + options.Video.MaxConcurrentJobs || !waiting.Writer.TryWrite(job))
            {
                // With 4 queued and 2 concurrent jobs allowed, a seventh post is refused.
                return VideoQueueAnswer.Full;
            }
            // A worker may already have read the job, but its Remove needs the gate held here, so
            // it cannot run before this Add.
            pending.Add(job.PostId);
            logger.LogInformation("Video of post {Post} queued ({Pending} pending)", job.PostId, pending.Count);
            return VideoQueueAnswer.Queued;
        }
    }

    /// <summary>Completes when nothing is queued or converting (for tests and orderly stops).</summary>
    public async Task WhenIdleAsync(CancellationToken cancellationToken)
    {
        while (Pending > 0 || Volatile.Read(ref idle) < options.Video.MaxConcurrentJobs)
        {
            await Task.Delay(20, cancellationToken).ConfigureAwait(false);
        }
    }

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await converter.RecoverAsync(cancellationToken).ConfigureAwait(false);
        await base.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, options.Video.MaxConcurrentJobs).Select(_ => WorkAsync(stoppingToken)));

    private async Task WorkAsync(CancellationToken stoppingToken)
    {
        Interlocked.Increment(ref idle);
        try
        {
            await foreach (var job in waiting.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                Interlocked.Decrement(ref idle);
                try
                {
                    await converter.RunAsync(job, stoppingToken).ConfigureAwait(false);
                }
                finally
                {
                    // In the finally block, so a conversion that throws does not leave its post
                    // blocked as pending.
                    lock (gate)
                    {
                        pending.Remove(job.PostId);
                    }
                    Interlocked.Increment(ref idle);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // the server stops: the next start records a conversion cut short as failed
        }
    }
}
