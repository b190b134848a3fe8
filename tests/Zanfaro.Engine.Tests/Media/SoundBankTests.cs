/*
 * Checks the built-in sound effects and the mixer that plays them. The bank's samples serve as the
 * reference: mixer output is compared with them sample by sample, for one voice and for several at
 * once. Bank and mixer therefore have to use the same sample rate wherever output is compared.
 */
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media.Audio;

namespace Zanfaro.Engine.Tests.Media;

public sealed class SoundBankTests
{
    [Fact]
    public void Effects_are_short_audible_within_range_and_the_same_every_time()
    {
        var bank = new SoundBank(44_100);
        // A second bank is built separately, so equal samples show that the effects do not vary
        // between instances.
        var again = new SoundBank(44_100);

        Assert.Equal([SoundBank.CardLay, SoundBank.Coin, SoundBank.Tap, SoundBank.Win], bank.Names.Order());
        foreach (var name in bank.Names)
        {
            Assert.True(bank.TryGet(name, out var effect));
            Assert.True(again.TryGet(name, out var same));
            Assert.Equal(effect.Samples, same.Samples);
            Assert.InRange(effect.Duration.TotalSeconds, 0.02, 1.0);
            // Widening to int first matters because the absolute value of the lowest short does
            // not fit in a short and would throw.
            var peak = effect.Samples.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, short.MaxValue / 2, short.MaxValue);
            // faded in and out: no click at either end
            Assert.InRange(Math.Abs((int)effect.Samples[0]), 0, 100);
            Assert.InRange(Math.Abs((int)effect.Samples[^1]), 0, 100);
        }
        Assert.False(bank.TryGet("boom", out _));
    }

    [Fact]
    public void Effects_differ_from_each_other()
    {
        var bank = new SoundBank();
        var all = bank.Names.Select(n => bank.TryGet(n, out var e) ? e.Samples : []).ToArray();

        for (var i = 0; i < all.Length; i++)
        {
            for (var j = i + 1; j < all.Length; j++)
            {
                Assert.NotEqual(all[i], all[j]);
            }
        }
    }

    [Fact]
    public void The_mixer_plays_an_effect_on_every_channel_and_then_falls_silent()
    {
        var mixer = new SoundEffectMixer(new AudioFormat(44_100, 2), EngineLog.InMemory());
        Assert.True(new SoundBank(44_100).TryGet(SoundBank.Tap, out var tap));

        mixer.Play(SoundBank.Tap);
        // The 200 extra places make the buffer longer than the effect, so the returned count shows
        // where the sound really ended.
        var buffer = new short[tap.Samples.Length * 2 + 200];
        var written = mixer.Read(buffer);

        Assert.Equal(tap.Samples.Length * 2, written);
        for (var i = 0; i < tap.Samples.Length; i++)
        {
            // Channels are interleaved: sample i of the mono effect appears at 2i for the left and
            // 2i + 1 for the right.
            Assert.Equal(tap.Samples[i], buffer[2 * i]);
            Assert.Equal(tap.Samples[i], buffer[2 * i + 1]);
        }
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.Equal(0, mixer.Read(buffer));
    }

    [Fact]
    public void Overlapping_effects_add_up_and_saturate()
    {
        var mixer = new SoundEffectMixer(new AudioFormat(44_100, 1), EngineLog.InMemory());
        Assert.True(new SoundBank(44_100).TryGet(SoundBank.Coin, out var coin));

        for (var i = 0; i < 3; i++)
        {
            mixer.Play(SoundBank.Coin);
        }
        var buffer = new short[coin.Samples.Length];
        mixer.Read(buffer);

        for (var i = 0; i < coin.Samples.Length; i++)
        {
            // Three voices in step triple each sample, and the sum is clamped instead of wrapping:
            // 5000 gives 15000, while 20000 gives 32767 rather than 60000.
            Assert.Equal(Math.Clamp(coin.Samples[i] * 3, short.MinValue, short.MaxValue), buffer[i]);
        }
    }

    [Fact]
    public void An_unknown_effect_is_ignored_and_logged_once()
    {
        var log = EngineLog.InMemory();
        var mixer = new SoundEffectMixer(AudioFormat.Mono44K, log);

        mixer.Play("boom");
        mixer.Play("boom");

        Assert.Equal(0, mixer.ActiveVoices);
        // Two plays of the same unknown name must leave one log entry, so a repeated mistake does
        // not flood the log.
        Assert.Single(log.Recent, e => e.Message.Contains("boom"));
    }
}
