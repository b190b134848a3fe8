/*
 * Computes each effect in doubles from t, the time in seconds, then hands it to Finish, which
 * fades the ends and converts to 16-bit. Finish scales the loudest sample to Peak, so the factors
 * in a generator set only the balance between its own parts, not the final loudness.
 */
namespace Zanfaro.Engine.Media.Audio;

/// <summary>Tiny deterministic synthesizers for the effects: tones and noise under short envelopes.</summary>
internal static class SoundSynth
{
    private const double Peak = 0.6 * short.MaxValue;

    public static short[] Tap(int rate)
    {
        var samples = new double[Length(rate, 0.045)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            samples[i] = Math.Sin(2 * Math.PI * 1250 * t) * Math.Exp(-t * 90);
        }
        return Finish(samples, rate);
    }

    public static short[] CardLay(int rate)
    {
        // a short swish: low-passed noise from a fixed seed, then a soft thud
        var samples = new double[Length(rate, 0.14)];
        var noise = new NoiseSource(0x5EED);
        var filtered = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            // One-pole low-pass: each step moves 18% of the way towards the new noise value, which
            // dulls the hiss. A larger factor lets more high frequencies through.
            filtered += 0.18 * (noise.Next() - filtered);
            var swish = filtered * Math.Exp(-t * 28) * 2.2;
            var thud = Math.Sin(2 * Math.PI * 140 * t) * Math.Exp(-t * 40) * 0.5;
            samples[i] = swish + thud;
        }
        return Finish(samples, rate);
    }

    public static short[] Coin(int rate)
    {
        // Sample index where the second tone takes over, 3087 at 44100 Hz. That tone's time is
        // counted from here, so its phase and decay start afresh.
        var first = Length(rate, 0.07);
        var samples = new double[Length(rate, 0.38)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            samples[i] = i < first
                ? Square(987.77, t) * 0.8
                : Square(1318.51, t - (double)first / rate) * Math.Exp(-(t - (double)first / rate) * 9);
        }
        return Finish(samples, rate);
    }

    public static short[] Win(int rate)
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        const double step = 0.11;
        var samples = new double[Length(rate, step * 3 + 0.45)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            // At t = 0.25, 0.25 / 0.11 = 2.27 picks note 2 with local = 0.03. From 0.33 s on, Min
            // holds the last note, which rings out for 0.45 s with the slower decay.
            var note = Math.Min(notes.Length - 1, (int)(t / step));
            var local = t - note * step;
            var decay = note == notes.Length - 1 ? 4.5 : 12;
            samples[i] = (Triangle(notes[note], local) + 0.3 * Triangle(notes[note] * 2, local)) * Math.Exp(-local * decay);
        }
        return Finish(samples, rate);
    }

    private static int Length(int rate, double seconds) => (int)Math.Round(rate * seconds);

    private static double Square(double frequency, double t) => Math.Sin(2 * Math.PI * frequency * t) >= 0 ? 0.5 : -0.5;

    private static double Triangle(double frequency, double t)
    {
        // Phase is the position within one cycle: 0 gives 1, 0.25 gives 0 and 0.5 gives -1.
        var phase = t * frequency % 1.0;
        return 4 * Math.Abs(phase - 0.5) - 1;
    }

    // 3 ms fade in and 8 ms fade out against clicks, then scaled to a common peak
    private static short[] Finish(double[] samples, int rate)
    {
        var fadeIn = Math.Max(1, rate * 3 / 1000);
        var fadeOut = Math.Max(1, rate * 8 / 1000);
        for (var i = 0; i < samples.Length; i++)
        {
            // The first and last samples get gain 0. At 44100 Hz the fades span 132 and 352
            // samples, so sample 66 of a long enough effect gets 0.5.
            var gain = Math.Min(1.0, Math.Min((double)i / fadeIn, (double)(samples.Length - 1 - i) / fadeOut));
            samples[i] *= gain;
        }
        var max = samples.Max(Math.Abs);
        // An all-zero buffer gets scale 0, which avoids dividing by zero.
        var scale = max > 0 ? Peak / max : 0;
        return samples.Select(s => (short)Math.Round(s * scale)).ToArray();
    }

    /// <summary>
    /// The seed must not be zero: xorshift maps zero to itself, and Next would then return -1
    /// forever.
    /// </summary>
    private sealed class NoiseSource(uint state)
    {
        // xorshift32: the same seed gives the same noise on every machine
        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
