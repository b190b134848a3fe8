/*
 * Turns ffmpeg's raw output into numbered frames on a worker thread, ahead of the player's clock.
 * Run makes one DecodePass per trip through the clip; each pass fills a buffer, waits for a free
 * slot and enqueues the frame. The player peeks, takes what is due, which frees the slot, and
 * returns the pixel buffer for reuse. Failures and the end of the clip reach the player through
 * Error and EndSequence, which it polls.
 */
using System.Collections.Concurrent;

namespace Zanfaro.Engine.Media.Video;

/// <summary>
/// Decodes frames ahead on a worker thread into a small bounded queue; the main thread takes the frames that are due
/// and hands their buffers back. At the clip's end it starts over when the player loops, else it marks the end.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int QueueCapacity = 3;

    private readonly VideoSource source;
    private readonly VideoInfo info;
    private readonly double startSeconds;
    private readonly Func<bool> looping;
    private readonly string ffmpeg;
    private readonly int frameBytes;
    private readonly ConcurrentQueue<VideoFrame> frames = new();
    private readonly ConcurrentBag<byte[]> spareBuffers = new();
    private readonly SemaphoreSlim freeSlots = new(QueueCapacity, QueueCapacity);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private volatile FfmpegPipe? pipe;
    private volatile string? error;
    /// <summary>
    /// -1 until the end is known. Frames count from 0, so after frames 0 to 89 this becomes 90, the
    /// first sequence number that will not come.
    /// </summary>
    private long endSequence = -1;

    public VideoDecoder(VideoSource source, VideoInfo info, double startSeconds, Func<bool> looping, string ffmpeg)
    {
        this.source = source;
        this.info = info;
        this.startSeconds = startSeconds;
        this.looping = looping;
        this.ffmpeg = ffmpeg;
        frameBytes = info.Width * info.Height * 4;
        thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        thread.Start();
    }

    /// <summary>Set when ffmpeg failed; the frames decoded before stay usable.</summary>
    public string? Error => error;

    /// <summary>The number of frames of this session once the clip ended without looping, else null.</summary>
    public long? EndSequence => Interlocked.Read(ref endSequence) is var end and >= 0 ? end : null;

    public bool TryPeek(out VideoFrame frame) => frames.TryPeek(out frame!);

    public bool TryTake(out VideoFrame frame)
    {
        if (!frames.TryDequeue(out frame!))
        {
            return false;
        }
        freeSlots.Release();
        return true;
    }

    public void Return(byte[] buffer)
    {
        // The limit covers three queued frames and the one being filled. After this call the
        // worker may overwrite the array, so the caller must be done with it.
        if (buffer.Length == frameBytes && spareBuffers.Count < QueueCapacity + 1)
        {
            spareBuffers.Add(buffer);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        pipe?.Kill();
        thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        var sequence = 0L;
        try
        {
            for (var pass = 0; !stop.IsCancellationRequested; pass++)
            {
                var first = pass == 0 ? startSeconds : 0;
                // The clip index follows the start position, while sequence counts on from 0
                // across loops: starting at 2.5 s with 30 frames per second, the first frame has
                // sequence 0 and clip index 75.
                var clipIndex = pass == 0 ? (long)Math.Round(startSeconds * info.FramesPerSecond) : 0;
                var decoded = DecodePass(first, ref sequence, clipIndex);
                if (decoded < 0 || stop.IsCancellationRequested)
                {
                    return;
                }
                // An empty first pass is allowed when looping, as after a seek to the very end; a
                // later empty one ends the session, or ffmpeg would be restarted endlessly.
                if (!looping() || (decoded == 0 && pass > 0))
                {
                    Interlocked.Exchange(ref endSequence, sequence);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // stopped by the player
        }
    }

    /// <summary>Decodes one run of ffmpeg; the number of frames, or -1 after an error.</summary>
    private long DecodePass(double first, ref long sequence, long clipIndex)
    {
        using var current = FfmpegPipe.Start(ffmpeg, FfmpegArguments.VideoFrames(source, info, first), out var startError);
        if (current is null)
        {
            error = startError;
            return -1;
        }
        pipe = current;
        // Dispose may have cancelled before pipe was set and so missed this ffmpeg; checking after
        // the assignment closes that gap, and leaving the method kills the process.
        if (stop.IsCancellationRequested)
        {
            return -1;
        }
        var decoded = 0L;
        while (true)
        {
            var buffer = spareBuffers.TryTake(out var spare) ? spare : new byte[frameBytes];
            int read;
            try
            {
                read = current.Output.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false);
            }
            catch (IOException) when (stop.IsCancellationRequested)
            {
                return -1;
            }
            if (read < frameBytes)
            {
                break;
            }
            // With three frames queued the worker stops here holding a fourth, and ffmpeg stalls
            // once its pipe is full. Cancelling throws out of the wait, and Run catches it.
            freeSlots.Wait(stop.Token);
            frames.Enqueue(new VideoFrame(sequence++, clipIndex++, buffer));
            decoded++;
        }
        // This also waits for the redirected error output to end, so Errors is complete when read
        // below.
        var exitCode = current.WaitForExit();
        if (exitCode != 0 && !stop.IsCancellationRequested)
        {
            error = $"Video decoding of {source.DisplayName} failed: {FirstLine(source.Redact(current.Errors), exitCode)}";
            return -1;
        }
        return decoded;
    }

    private static string FirstLine(string text, int exitCode) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault()
        ?? $"ffmpeg ended with code {exitCode}";
}
