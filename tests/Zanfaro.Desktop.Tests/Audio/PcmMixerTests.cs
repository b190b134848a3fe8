/*
 * Checks the mixer that adds several PCM sources into one 16-bit output buffer. The tests attach
 * FixedSource instances, call Mix once on a small buffer and compare the samples, while the
 * sources count how often they were read. Output buffers are often filled with non-zero values
 * first, which shows that Mix overwrites what was there.
 */
using Zanfaro.Desktop.Audio;
using Zanfaro.Engine.Media.Audio;

namespace Zanfaro.Desktop.Tests.Audio;

public class PcmMixerTests
{
    /// <summary>
    /// A source that hands out the same samples from the start on each read, as it keeps no
    /// position. The read is counted before the optional throw, so Reads also includes failed
    /// attempts.
    /// </summary>
    private sealed class FixedSource(AudioFormat format, short[] samples, bool throws = false) : IPcmSource
    {
        public AudioFormat Format { get; } = format;

        public int Reads { get; private set; }

        public int Read(Span<short> buffer)
        {
            Reads++;
            if (throws)
            {
                throw new InvalidOperationException("decoder died");
            }
            // Returns fewer samples than asked for when the array is shorter than the buffer, and
            // leaves the rest of the buffer untouched.
            var n = Math.Min(buffer.Length, samples.Length);
            samples.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
    }

    private static readonly AudioFormat Stereo = AudioFormat.Stereo48K;
    /// <summary>
    /// Shares the 48 kHz rate of Stereo, so the mixing rows differ in channel count only and no
    /// rate conversion comes into play.
    /// </summary>
    private static readonly AudioFormat Mono = new(48_000, 1);

    [Fact]
    public void Nothing_attached_plays_silence()
    {
        var mixer = new PcmMixer(Stereo);
        // The fives stand for leftovers of an earlier frame, which must be replaced by zeros even
        // when there is nothing to mix.
        var output = new short[] { 5, 5, 5, 5 };

        mixer.Mix(output);

        Assert.Equal(new short[4], output);
    }

    /// <summary>
    /// Each row gives the first source's format and samples, the second source's samples, the
    /// output format and the expected mix; the second source is in the output format. In the mono
    /// row, 7 goes to both channels and meets 1 and 1, giving 8, 8. In the fold-down row, (100 +
    /// 300) / 2 = 200 and (-50 - 150) / 2 = -100.
    /// </summary>
    public static TheoryData<AudioFormat, short[], short[], AudioFormat, short[]> Mixes => new()
    {
        // two stereo sources add up sample by sample
        { Stereo, new short[] { 100, -200, 300, 400 }, new short[] { 10, 20, 30, 40 }, Stereo, new short[] { 110, -180, 330, 440 } },
        // sums past the 16-bit range are clipped, not wrapped
        { Stereo, new short[] { 30000, -30000 }, new short[] { 10000, -10000 }, Stereo, new short[] { 32767, -32768 } },
        // a mono source goes to both channels of a stereo output
        { Mono, new short[] { 7, 9 }, new short[] { 1, 1, 1, 1 }, Stereo, new short[] { 8, 8, 10, 10 } },
        // a stereo source into a mono output is folded to the mean of its channels
        { Stereo, new short[] { 100, 300, -50, -150 }, new short[] { 0, 0 }, Mono, new short[] { 200, -100 } },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Sources_are_summed_and_clipped(AudioFormat firstFormat, short[] first, short[] second, AudioFormat output, short[] expected)
    {
        var mixer = new PcmMixer(output);
        mixer.Attach(new FixedSource(firstFormat, first));
        mixer.Attach(new FixedSource(output, second));
        var buffer = new short[expected.Length];

        mixer.Mix(buffer);

        Assert.Equal(expected, buffer);
    }

    [Fact]
    public void A_short_read_leaves_silence_after_it()
    {
        var mixer = new PcmMixer(Stereo);
        // Supplies two of the six samples asked for; the other four must become 0 and not keep the
        // nines.
        mixer.Attach(new FixedSource(Stereo, [1, 2]));
        var buffer = new short[] { 9, 9, 9, 9, 9, 9 };

        mixer.Mix(buffer);

        Assert.Equal(new short[] { 1, 2, 0, 0, 0, 0 }, buffer);
    }

    [Fact]
    public void A_failing_source_does_not_silence_the_others()
    {
        var mixer = new PcmMixer(Stereo);
        // The failing source is attached first, so the mixer has to get past its exception to
        // reach the second one.
        mixer.Attach(new FixedSource(Stereo, [], throws: true));
        mixer.Attach(new FixedSource(Stereo, [4, 5]));
        var buffer = new short[2];

        mixer.Mix(buffer);

        Assert.Equal(new short[] { 4, 5 }, buffer);
    }

    [Fact]
    public void A_source_of_another_rate_is_refused_and_reported_once()
    {
        var mixer = new PcmMixer(Stereo);
        var skipped = new List<IPcmSource>();
        mixer.SourceSkipped += skipped.Add;
        // The rate alone causes the refusal, since a mono source at the output's rate is accepted
        // in the rows above.
        var wrongRate = new FixedSource(AudioFormat.Mono44K, [1000, 1000]);

        mixer.Attach(wrongRate);
        var buffer = new short[2];
        mixer.Mix(buffer);

        // The list is checked after both Attach and Mix, so a second report from mixing would show
        // up as an extra entry. The source is neither kept nor read.
        Assert.Equal([wrongRate], skipped);
        Assert.Equal(0, mixer.SourceCount);
        Assert.Equal(0, wrongRate.Reads);
        Assert.Equal(new short[2], buffer);
    }

    [Fact]
    public void Detached_and_duplicate_sources_are_not_pulled()
    {
        var mixer = new PcmMixer(Stereo);
        var kept = new FixedSource(Stereo, [1, 1]);
        var gone = new FixedSource(Stereo, [50, 50]);
        mixer.Attach(kept);
        // Attaching the same source again has no effect. Were it held twice, the output would be
        // 2, 2 and Reads would be 2.
        mixer.Attach(kept);
        mixer.Attach(gone);
        mixer.Detach(gone);
        var buffer = new short[2];

        mixer.Mix(buffer);

        Assert.Equal(new short[] { 1, 1 }, buffer);
        Assert.Equal(1, kept.Reads);
        Assert.Equal(0, gone.Reads);
    }
}
