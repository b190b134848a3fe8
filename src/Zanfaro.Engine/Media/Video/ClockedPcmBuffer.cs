using Zanfaro.Engine.Media.Audio;

namespace Zanfaro.Engine.Media.Video;

/// <summary>
/// The video's decoded sound, pulled by the audio output. It gives out samples only while the player's clock runs and
/// only up to a little ahead of it; samples that fell too far behind the clock are dropped, so sound follows the picture.
/// </summary>
internal sealed class ClockedPcmBuffer : IPcmSource
{
    private const double LeadSeconds = 0.25;
    private const double MaxLagSeconds = 0.25;

    private readonly object gate = new();
    private readonly PlaybackClock clock;
    private readonly short[] ring;
    private int head;
    private int count;
    private long consumedFrames;
    private int generation;

    public ClockedPcmBuffer(AudioFormat format, PlaybackClock clock, double capacitySeconds = 2)
    {
        Format = format;
        this.clock = clock;
        ring = new short[(int)(format.SampleRate * capacitySeconds) * format.Channels];
    }

    public AudioFormat Format { get; }

    /// <summary>Empties the buffer for a new session; writers of older sessions are turned away.</summary>
    public int Reset()
    {
        lock (gate)
        {
            head = 0;
            count = 0;
            consumedFrames = 0;
            generation++;
            Monitor.PulseAll(gate);
            return generation;
        }
    }

    /// <summary>Appends samples, waiting for room; false when the session changed or the writer was stopped.</summary>
    public bool Write(int session, ReadOnlySpan<short> samples, CancellationToken stop)
    {
        var offset = 0;
        lock (gate)
        {
            while (offset < samples.Length)
            {
                if (session != generation || stop.IsCancellationRequested)
                {
                    return false;
                }
                if (count == ring.Length)
                {
                    Monitor.Wait(gate, 100);
                    continue;
                }
                var tail = (head + count) % ring.Length;
                var chunk = Math.Min(samples.Length - offset, Math.Min(ring.Length - count, ring.Length - tail));
                samples.Slice(offset, chunk).CopyTo(ring.AsSpan(tail, chunk));
                count += chunk;
                offset += chunk;
            }
            return true;
        }
    }

    public int Read(Span<short> samples)
    {
        if (!clock.IsRunning)
        {
            return 0;
        }
        var channels = Format.Channels;
        var elapsed = clock.Elapsed;
        lock (gate)
        {
            var late = (long)((elapsed - MaxLagSeconds) * Format.SampleRate) - consumedFrames;
            if (late > 0)
            {
                Skip((int)Math.Min(late, count / channels) * channels);
            }
            var allowed = (long)((elapsed + LeadSeconds) * Format.SampleRate) - consumedFrames;
            var frames = (int)Math.Clamp(Math.Min(allowed, Math.Min(count, samples.Length) / channels), 0, int.MaxValue);
            var wanted = frames * channels;
            for (var copied = 0; copied < wanted;)
            {
                var chunk = Math.Min(wanted - copied, ring.Length - head);
                ring.AsSpan(head, chunk).CopyTo(samples.Slice(copied, chunk));
                copied += chunk;
                head = (head + chunk) % ring.Length;
            }
            count -= wanted;
            consumedFrames += frames;
            Monitor.PulseAll(gate);
            return wanted;
        }
    }

    private void Skip(int samples)
    {
        head = (head + samples) % ring.Length;
        count -= samples;
        consumedFrames += samples / Format.Channels;
    }
}
