/*
 * Turns named effects into voices that an audio output drains. Play finds the effect in the bank
 * and adds a voice; Read sums the next stretch of the voices into a mono buffer, drops finished
 * voices and copies the sum to each channel. Voices, their positions and the buffer are shared
 * state, touched only under the lock.
 */
using Zanfaro.Engine.Logging;

namespace Zanfaro.Engine.Media.Audio;

/// <summary>
/// Plays bank effects through an audio output: <see cref="Play"/> may come from the main thread while the
/// output pulls the mix on its own thread. Overlapping effects add up, saturating at full scale.
/// </summary>
public sealed class SoundEffectMixer : ISoundPlayer, IPcmSource
{
    private const int MaxVoices = 8;

    private readonly object gate = new();
    private readonly List<Voice> voices = new();
    private readonly HashSet<string> unknownLogged = new(StringComparer.Ordinal);
    private readonly SoundBank bank;
    private readonly EngineLog log;
    private int[] mix = [];

    public SoundEffectMixer(AudioFormat format, EngineLog log)
    {
        Format = format;
        bank = new SoundBank(format.SampleRate);
        this.log = log;
    }

    public AudioFormat Format { get; }

    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                return voices.Count;
            }
        }
    }

    public void Play(string name)
    {
        if (!bank.TryGet(name, out var effect))
        {
            lock (gate)
            {
                // Add returns false for a name seen before, so a repeated unknown name is logged
                // once.
                if (unknownLogged.Add(name))
                {
                    log.Warning($"No sound effect named \"{name}\"");
                }
            }
            return;
        }
        lock (gate)
        {
            // New voices go to the end of the list, so at the cap the one that started earliest is
            // cut off.
            if (voices.Count == MaxVoices)
            {
                voices.RemoveAt(0);
            }
            voices.Add(new Voice(effect.Samples));
        }
    }

    public int Read(Span<short> samples)
    {
        var channels = Format.Channels;
        var frames = samples.Length / channels;
        lock (gate)
        {
            if (voices.Count == 0)
            {
                return 0;
            }
            // The buffer only grows and is reused between reads, so the part in use has to be
            // zeroed before summing.
            if (mix.Length < frames)
            {
                mix = new int[frames];
            }
            Array.Clear(mix, 0, frames);
            var longest = 0;
            foreach (var voice in voices)
            {
                // With 512 frames requested and 200 samples left, this voice adds 200 and then
                // counts as finished.
                var count = Math.Min(frames, voice.Samples.Length - voice.Position);
                for (var i = 0; i < count; i++)
                {
                    mix[i] += voice.Samples[voice.Position + i];
                }
                voice.Position += count;
                longest = Math.Max(longest, count);
            }
            voices.RemoveAll(v => v.Position >= v.Samples.Length);
            for (var i = 0; i < longest; i++)
            {
                // Sums are kept as int because they can exceed 16 bits: 30000 + 10000 = 40000 is
                // clamped to 32767 here instead of wrapping negative.
                var value = (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue);
                for (var c = 0; c < channels; c++)
                {
                    samples[i * channels + c] = value;
                }
            }
            // Counts samples, not frames: 200 stereo frames return 400.
            return longest * channels;
        }
    }

    private sealed class Voice(short[] samples)
    {
        public short[] Samples { get; } = samples;

        public int Position { get; set; }
    }
}
