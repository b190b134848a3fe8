/*
 * Copies the PCM that ffmpeg writes to its standard output into a shared ClockedPcmBuffer, on a
 * background thread. The constructor opens a buffer session and starts the thread; Run then starts
 * one ffmpeg per pass over the clip, and Pump moves its output block by block. Write blocks while
 * the buffer is full, which holds ffmpeg back to the pace of playback. Dispose ends the work from
 * another thread by cancelling and killing.
 */
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Media.Video;

/// <summary>Decodes the video's sound with ffmpeg on a worker thread into the player's PCM buffer.</summary>
internal sealed class AudioDecoder : IDisposable
{
    private readonly VideoSource source;
    private readonly ClockedPcmBuffer buffer;
    private readonly int session;
    private readonly double startSeconds;
    private readonly Func<bool> looping;
    private readonly string ffmpeg;
    private readonly EngineLog log;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private volatile FfmpegPipe? pipe;

    public AudioDecoder(VideoSource source, ClockedPcmBuffer buffer, double startSeconds, Func<bool> looping, string ffmpeg, EngineLog log)
    {
        this.source = source;
        this.buffer = buffer;
        this.startSeconds = startSeconds;
        this.looping = looping;
        this.ffmpeg = ffmpeg;
        this.log = log;
        // Taken before the thread starts, because Pump hands this number to each Write.
        session = buffer.Reset();
        thread = new Thread(Run) { IsBackground = true, Name = "video sound decoder" };
        thread.Start();
    }

    public void Dispose()
    {
        // Cancel comes first: once Kill ends the pending read, Run sees the request and returns
        // before it can log the killed ffmpeg's exit code as a failure.
        stop.Cancel();
        pipe?.Kill();
        thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        for (var pass = 0; !stop.IsCancellationRequested; pass++)
        {
            var arguments = FfmpegArguments.AudioSamples(source, buffer.Format.SampleRate, buffer.Format.Channels, pass == 0 ? startSeconds : 0);
            using var current = FfmpegPipe.Start(ffmpeg, arguments, out var startError);
            if (current is null)
            {
                log.Warning($"The sound of {source.DisplayName} stays silent: {startError}");
                return;
            }
            pipe = current;
            var samples = Pump(current);
            if (stop.IsCancellationRequested || samples < 0)
            {
                return;
            }
            if (current.WaitForExit() is var code and not 0)
            {
                log.Warning($"The sound of {source.DisplayName} stopped (ffmpeg code {code})");
                return;
            }
            // A pass without samples ends the thread even when looping, or ffmpeg would be
            // restarted over and over for nothing.
            if (!looping() || samples == 0)
            {
                return;
            }
        }
    }

    /// <summary>Copies samples into the buffer until ffmpeg ends; their number, or -1 when the session is over.</summary>
    private long Pump(FfmpegPipe current)
    {
        var frameBytes = 2 * buffer.Format.Channels;
        var bytes = new byte[frameBytes * 1024];
        var total = 0L;
        while (true)
        {
            int read;
            try
            {
                read = current.Output.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            }
            catch (IOException)
            {
                return -1;
            }
            // Whole frames only: a stereo frame is 4 bytes, so a last read of 4095 bytes gives
            // 4092 usable ones and drops 3.
            var usable = read - read % frameBytes;
            if (usable > 0)
            {
                var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, usable));
                if (!BitConverter.IsLittleEndian)
                {
                    System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(samples, samples);
                }
                if (!buffer.Write(session, samples, stop.Token))
                {
                    return -1;
                }
                total += samples.Length;
            }
            // ReadAtLeast comes back short only at the end of the stream, so a full block means
            // more may follow.
            if (read < bytes.Length)
            {
                return total;
            }
        }
    }
}
