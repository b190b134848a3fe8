/*
 * Drives a real VideoPlayer over clips made by ffmpeg and checks its frames, clock, sound and
 * error reports. Playback time moves by the seconds passed to Update, so a test steps the clock
 * once and then waits with zero-length updates until the background decoding delivers. AssertShows
 * judges the picture twice, by the index the player reports and by its pixels against the
 * reference frames in TestClips. PlayingClip gives a test a player already running at frame 0.
 */
using System.Diagnostics;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media.Audio;
using Zanfaro.Engine.Media.Video;

namespace Zanfaro.Engine.Tests.Media;

/// <summary>
/// xunit builds a new instance for each test but shares one TestClips among them, so the log and
/// the player list start empty while the clips are encoded once.
/// </summary>
public sealed class VideoPlayerTests : IClassFixture<TestClips>, IDisposable
{
    private readonly TestClips clips;
    private readonly EngineLog log = EngineLog.InMemory();
    /// <summary>
    /// Players opened by the test, disposed after it even when an assertion fails halfway.
    /// </summary>
    private readonly List<VideoPlayer> players = new();

    public VideoPlayerTests(TestClips clips)
    {
        this.clips = clips;
    }

    public void Dispose()
    {
        foreach (var player in players)
        {
            player.Dispose();
        }
    }

    private VideoPlayer Open(string path, IAudioOutput? output = null)
    {
        var player = new VideoPlayer(path, log, output);
        players.Add(player);
        return player;
    }

    // decoding runs on other threads: keep updating without moving the clock until it caught up
    private static void WaitFor(VideoPlayer player, Func<bool> condition, string what)
    {
        // The guard turns a decoder that never delivers into a failed test instead of a hang. A
        // condition that already holds returns at once, without an update.
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), $"gave up waiting for {what}");
            Thread.Sleep(2);
            player.Update(0);
        }
    }

    /// <summary>
    /// The clock moves once, by the given seconds. The text in parentheses is built before the
    /// wait, so on a timeout it names the frame shown right after the step, not the last one seen.
    /// </summary>
    private static void StepTo(VideoPlayer player, double seconds, long expectedIndex)
    {
        player.Update(seconds);
        WaitFor(player, () => player.CurrentFrameIndex == expectedIndex, $"frame {expectedIndex} (showing {player.CurrentFrameIndex})");
    }

    /// <summary>
    /// A mean difference of up to 2 per byte leaves room for small colour conversion differences,
    /// while the closest reference frame must still be the expected one.
    /// </summary>
    private void AssertShows(VideoPlayer player, int index)
    {
        Assert.Equal(index, player.CurrentFrameIndex);
        using var bitmap = player.CurrentFrame!.ToBitmap();
        var (closest, difference) = clips.ClosestFrame(bitmap.Bytes);
        Assert.Equal(index, closest);
        Assert.InRange(difference, 0, 2);
    }

    private VideoPlayer PlayingClip(IAudioOutput? output = null)
    {
        var player = Open(clips.ClipPath, output);
        player.Play();
        WaitFor(player, () => player.CurrentFrameIndex == 0, "the first frame");
        return player;
    }

    /// <summary>
    /// Prepared is raised from Update: the count is still 0 after the await, becomes 1 with the
    /// first update and stays there with the second. Preparing alone neither starts playback nor
    /// shows a frame.
    /// </summary>
    [FfmpegFact]
    public async Task Prepare_reads_size_rate_duration_and_sound_and_reports_on_update()
    {
        var player = Open(clips.ClipPath);
        var prepared = 0;
        player.Prepared += _ => prepared++;

        Assert.True(await player.Prepare());

        Assert.True(player.IsPrepared);
        Assert.Equal((TestClips.Width, TestClips.Height), (player.Width, player.Height));
        Assert.Equal(10, player.FramesPerSecond);
        Assert.InRange(player.Duration.TotalSeconds, 0.95, 1.1);
        Assert.True(player.HasAudio);
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentFrame);
        Assert.Equal(0, prepared);
        player.Update(0);
        player.Update(0);
        Assert.Equal(1, prepared);
        Assert.Null(player.Error);
    }

    /// <summary>
    /// At 10 frames per second frame n is due at n / 10 seconds. The steps add up to 0.1, 0.25,
    /// 0.3, 0.399 and 0.7 seconds and should show frames 1, 2, 3, 3 and 7, so the last step jumps
    /// over frames 4 to 6.
    /// </summary>
    [FfmpegFact]
    public void Frames_follow_the_clock_given_to_update()
    {
        var player = PlayingClip();
        Assert.True(player.IsPlaying);
        AssertShows(player, 0);
        var first = player.CurrentFrame!;

        StepTo(player, 0.1, 1);
        AssertShows(player, 1);
        // The player disposes a frame when it replaces it, so callers must not hold on to
        // CurrentFrame across updates.
        Assert.True(first.IsDisposed);

        StepTo(player, 0.15, 2);
        StepTo(player, 0.05, 3);
        AssertShows(player, 3);

        // frame 4 is decoded by now, but its time has not come
        Thread.Sleep(100);
        player.Update(0.099);
        Assert.Equal(3, player.CurrentFrameIndex);

        StepTo(player, 0.301, 7);
        AssertShows(player, 7);
        Assert.Equal(0.7, player.Time, 6);
    }

    [FfmpegFact]
    public void Pause_holds_the_frame_until_play_resumes()
    {
        var player = PlayingClip();
        StepTo(player, 0.3, 3);

        player.Pause();
        // These updates offer 2.5 seconds, more than the whole clip. As 0.1 seconds after resuming
        // leads from frame 3 to frame 4, none of that time was counted.
        for (var i = 0; i < 5; i++)
        {
            Thread.Sleep(20);
            player.Update(0.5);
        }

        Assert.False(player.IsPlaying);
        AssertShows(player, 3);
        player.Play();
        StepTo(player, 0.1, 4);
        AssertShows(player, 4);
    }

    [FfmpegFact]
    public void Seek_zero_rewinds_to_the_first_frame()
    {
        var player = PlayingClip();
        StepTo(player, 0.55, 5);

        player.Seek(0);
        WaitFor(player, () => player.CurrentFrameIndex == 0, "the rewound first frame");

        AssertShows(player, 0);
        Assert.Equal(0, player.Time);
        Assert.True(player.IsPlaying);
        // The clock restarted with the seek: 0.2 seconds lead to frame 2, not to the frame at 0.55
        // + 0.2 seconds.
        StepTo(player, 0.2, 2);
        AssertShows(player, 2);
    }

    [FfmpegFact]
    public void Seek_while_paused_shows_the_frame_at_that_time()
    {
        var player = PlayingClip();
        player.Pause();

        // Frame 6 (0.6 * 10) has to arrive through zero-length updates alone, without the seek
        // resuming playback.
        player.Seek(0.6);
        WaitFor(player, () => player.CurrentFrameIndex == 6, "frame 6 after the seek");

        AssertShows(player, 6);
        Assert.False(player.IsPlaying);
    }

    [FfmpegFact]
    public void A_clip_that_does_not_loop_finishes_on_its_last_frame()
    {
        var player = PlayingClip();
        var finished = 0;
        player.Finished += _ => finished++;

        // Nine steps reach frame 9 at 0.9 seconds, and the player is still playing because the
        // last frame has its own 0.1 seconds to be shown. The next step reaches 1.0 and ends the
        // clip; the update after the wait checks that Finished is not raised again.
        for (var frame = 1; frame < TestClips.FrameCount; frame++)
        {
            StepTo(player, 0.1, frame);
        }
        Assert.True(player.IsPlaying);
        player.Update(0.1);
        WaitFor(player, () => finished > 0, "the end of the clip");
        player.Update(0.1);

        Assert.Equal(1, finished);
        Assert.False(player.IsPlaying);
        AssertShows(player, TestClips.FrameCount - 1);

        player.Play();
        WaitFor(player, () => player.CurrentFrameIndex == 0, "the start after playing again");
        Assert.True(player.IsPlaying);
    }

    [FfmpegFact]
    public void A_looping_clip_starts_over_after_its_last_frame()
    {
        var player = PlayingClip();
        player.IsLooping = true;
        var finished = 0;
        player.Finished += _ => finished++;

        // Step 10 expects frame 10 % 10 = 0 and step 15 expects frame 5. Time wraps too, so 1.5
        // seconds of playing are reported as 0.5.
        for (var step = 1; step <= 15; step++)
        {
            StepTo(player, 0.1, step % TestClips.FrameCount);
        }

        AssertShows(player, 5);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, finished);
        Assert.Equal(0.5, player.Time, 6);
    }

    [FfmpegFact]
    public void Stop_lets_go_of_the_frame_and_play_starts_from_the_beginning()
    {
        var player = PlayingClip();
        StepTo(player, 0.4, 4);
        var shown = player.CurrentFrame!;

        // Stop works at once, without an update: the frame is disposed and the index becomes -1,
        // meaning no frame.
        player.Stop();

        Assert.Null(player.CurrentFrame);
        Assert.True(shown.IsDisposed);
        Assert.Equal(-1, player.CurrentFrameIndex);
        player.Play();
        WaitFor(player, () => player.CurrentFrameIndex == 0, "the first frame after stop");
        AssertShows(player, 0);
    }

    [FfmpegFact]
    public void Sound_is_pulled_only_while_playing_and_only_as_far_as_the_clock()
    {
        var output = new CapturingOutput();
        var player = PlayingClip(output);
        var source = Assert.Single(output.Sources);
        Assert.Equal(AudioFormat.Stereo48K, source.Format);

        var samples = new short[48_000 * 2 * 2];
        var total = 0;
        var clock = 0.0;
        var guard = Stopwatch.StartNew();
        for (var step = 0; step < 10; step++)
        {
            player.Update(0.05);
            clock += 0.05;
            // what has been played plus the allowed lead of 0.25 s, in stereo
            var allowed = (int)((clock + 0.25) * 48_000) * 2;
            // Sound may arrive late, so the loop polls up to the allowance, at the first step
            // (0.05 + 0.25) * 48,000 * 2 = 28,800 samples. A read may ask for more than is left of
            // it, so the equality afterwards shows that the source itself stops at the limit.
            while (total < allowed)
            {
                Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), $"only {total} of {allowed} samples arrived");
                total += source.Read(samples.AsSpan(total, Math.Min(4096, samples.Length - total)));
                Thread.Sleep(1);
            }
            Assert.Equal(allowed, total);
        }
        Assert.Equal(0, source.Read(samples.AsSpan(total)));
        // The cast to int keeps Math.Abs from overflowing on the lowest short value. One loud
        // sample after the skipped start is enough to tell the tone from silence.
        Assert.Contains(samples.Take(total).Skip(4096), s => Math.Abs((int)s) > 2000);

        player.Pause();
        player.Update(0.3);
        Assert.Equal(0, source.Read(samples));
    }

    [FfmpegFact]
    public void A_player_without_a_sound_device_decodes_no_sound()
    {
        var player = PlayingClip(new NullAudioOutput());
        StepTo(player, 0.2, 2);
        // HasAudio tells what the clip contains, not whether the output can play it.
        Assert.True(player.HasAudio);
        Assert.Null(player.Error);
    }

    /// <summary>
    /// The first two rows are keys, because static data cannot know the fixture's folder; the test
    /// turns them into paths and passes the other values on unchanged. "concat:" is refused by its
    /// scheme, while the "subfile,," text is looked up as a file name.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "garbage", "Cannot open video" },
        { "missing", "not found" },
        { "ftp://example.com/a.mp4", "not \"ftp:\"" },
        { "concat:/etc/hostname|/etc/hostname", "not \"concat:\"" },
        { "subfile,,start,0,end,0,,:/etc/hostname", "not found" },
        { "", "No video" },
    };

    [FfmpegTheory]
    [MemberData(nameof(Unplayable))]
    public async Task An_unplayable_source_reports_an_error_and_never_throws(string which, string expected)
    {
        var path = which switch
        {
            "garbage" => clips.GarbagePath,
            "missing" => Path.Combine(clips.Folder, "missing.mp4"),
            _ => which,
        };
        var player = Open(path);
        var reported = new List<string>();
        player.ErrorOccurred += (_, message) => reported.Add(message);

        // The calls after the failed Prepare must do no harm, and the error must be reported
        // exactly once in spite of the two updates.
        Assert.False(await player.Prepare());
        player.Play();
        player.Update(0.1);
        player.Seek(0);
        player.Update(0.1);

        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentFrame);
        Assert.Contains(expected, player.Error);
        Assert.Equal([player.Error!], reported);
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains(expected));
    }

    [FfmpegTheory]
    [InlineData("ffprobe")]
    [InlineData("ffmpeg")]
    public void A_missing_decoder_program_is_an_error_not_an_exception(string missing)
    {
        // One program at a time points to a path that does not exist, so the failure of each is
        // tested alone.
        var options = missing == "ffprobe"
            ? new VideoPlayerOptions { FfprobeProgram = Path.Combine(clips.Folder, "no-ffprobe") }
            : new VideoPlayerOptions { FfmpegProgram = Path.Combine(clips.Folder, "no-ffmpeg") };
        var player = new VideoPlayer(clips.ClipPath, log, null, options);
        players.Add(player);
        var reported = new List<string>();
        player.ErrorOccurred += (_, message) => reported.Add(message);

        player.Play();
        WaitFor(player, () => player.Error is not null, "the error");

        Assert.Contains("not available", player.Error);
        Assert.Single(reported);
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentFrame);
    }

    [FfmpegFact]
    public async Task A_web_address_plays_and_its_query_stays_out_of_errors()
    {
        using var server = new ClipServer(clips.StreamableClipPath);
        var player = Open(server.Address("/v/clip.mp4?token=s3cr3t"));

        Assert.True(await player.Prepare());
        player.Play();
        WaitFor(player, () => player.CurrentFrameIndex == 0, "the first frame over http");
        AssertShows(player, 0);
        StepTo(player, 0.3, 3);
        AssertShows(player, 3);
        Assert.Equal(server.Address("/v/clip.mp4"), player.DisplayName);

        var missing = Open(server.Address("/v/missing.mp4?token=s3cr3t"));
        Assert.False(await missing.Prepare());
        missing.Update(0);
        Assert.Contains(server.Address("/v/missing.mp4"), missing.Error);
        Assert.DoesNotContain("s3cr3t", missing.Error);
        Assert.DoesNotContain(log.Recent, e => e.Message.Contains("s3cr3t"));
    }

    /// <summary>
    /// Keeps the attached sources so that a test can pull samples itself, at its own pace, instead
    /// of a sound device doing so.
    /// </summary>
    private sealed class CapturingOutput : IAudioOutput
    {
        public List<IPcmSource> Sources { get; } = new();

        public AudioFormat Format => AudioFormat.Stereo48K;

        public void Attach(IPcmSource source) => Sources.Add(source);

        public void Detach(IPcmSource source) => Sources.Remove(source);
    }
}
