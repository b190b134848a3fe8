using Zanfaro.Engine.Media.Audio;

namespace Zanfaro.Desktop.Audio;

/// <summary>
/// Sums the attached sources into one interleaved 16-bit buffer of the output format, with clipping.
/// Mono sources are spread to both channels and stereo ones folded for a mono output; a source of another
/// sample rate is skipped (it should have been decoded for the output).
/// </summary>
public sealed class PcmMixer
{
    private readonly object gate = new();
    private readonly List<IPcmSource> sources = new();
    private IPcmSource[] snapshot = [];
    private short[] scratch = [];
    private int[] sum = [];

    public PcmMixer(AudioFormat format)
    {
        if (format.Channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(format), "Only mono and stereo outputs are mixed.");
        }
        Format = format;
    }

    public AudioFormat Format { get; }

    /// <summary>Raised once per source that cannot be mixed (its rate differs from the output's).</summary>
    public event Action<IPcmSource>? SourceSkipped;

    public int SourceCount
    {
        get
        {
            lock (gate)
            {
                return sources.Count;
            }
        }
    }

    public void Attach(IPcmSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (gate)
        {
            if (sources.Contains(source))
            {
                return;
            }
            if (source.Format.SampleRate != Format.SampleRate || source.Format.Channels is not (1 or 2))
            {
                SourceSkipped?.Invoke(source);
                return;
            }
            sources.Add(source);
            snapshot = sources.ToArray();
        }
    }

    public void Detach(IPcmSource source)
    {
        lock (gate)
        {
            if (sources.Remove(source))
            {
                snapshot = sources.ToArray();
            }
        }
    }

    /// <summary>Fills <paramref name="output"/> (a whole number of frames) with the mix; silence when nothing plays.</summary>
    public void Mix(Span<short> output)
    {
        var current = Volatile.Read(ref snapshot);
        if (current.Length == 0)
        {
            output.Clear();
            return;
        }
        var frames = output.Length / Format.Channels;
        EnsureCapacity(ref sum, output.Length);
        var total = sum.AsSpan(0, output.Length);
        total.Clear();
        foreach (var source in current)
        {
            var channels = source.Format.Channels;
            EnsureCapacity(ref scratch, frames * channels);
            var input = scratch.AsSpan(0, frames * channels);
            int read;
            try
            {
                read = Math.Clamp(source.Read(input), 0, input.Length);
            }
            catch (Exception)
            {
                // a failing source must not silence the others; it is the owner's job to report it
                continue;
            }
            AddInto(total, input[..(read - read % channels)], channels);
        }
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = (short)Math.Clamp(total[i], short.MinValue, short.MaxValue);
        }
    }

    private void AddInto(Span<int> total, ReadOnlySpan<short> input, int inputChannels)
    {
        var outChannels = Format.Channels;
        var frames = input.Length / inputChannels;
        if (inputChannels == outChannels)
        {
            for (var i = 0; i < input.Length; i++)
            {
                total[i] += input[i];
            }
        }
        else if (inputChannels == 1)
        {
            for (var f = 0; f < frames; f++)
            {
                total[2 * f] += input[f];
                total[2 * f + 1] += input[f];
            }
        }
        else
        {
            for (var f = 0; f < frames; f++)
            {
                total[f] += (input[2 * f] + input[2 * f + 1]) / 2;
            }
        }
    }

    private static void EnsureCapacity<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new T[length];
        }
    }
}
