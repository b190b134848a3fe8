/*
 * Covers the timing helpers of the desktop loop: the pacer that sets when the next frame is due,
 * the tracker that turns window state into pause changes, and the percentile used for frame times.
 * Times are passed in as seconds, so no test waits on a real clock.
 */
using Zanfaro.Desktop.Hosting;

namespace Zanfaro.Desktop.Tests.Hosting;

public class FramePacingTests
{
    [Fact]
    public void Frames_on_time_follow_a_fixed_schedule()
    {
        var pacer = new FramePacer(50); // 20 ms

        Assert.Equal(0.020, pacer.FrameStarted(0.000), 9);
        // The next target is the old one plus a frame, 0.020 + 0.020 = 0.040, and not 0.021 +
        // 0.020 = 0.041, so small delays do not add up.
        Assert.Equal(0.040, pacer.FrameStarted(0.021), 9); // a little late: the schedule holds
        Assert.Equal(0.060, pacer.FrameStarted(0.040), 9);
    }

    [Fact]
    public void A_long_stall_moves_the_schedule_instead_of_bursting_to_catch_up()
    {
        var pacer = new FramePacer(50);
        pacer.FrameStarted(0);

        var next = pacer.FrameStarted(0.500);

        // The targets missed during the stall are dropped and the schedule restarts from now:
        // 0.500 + 0.020 = 0.520.
        Assert.Equal(0.520, next, 9);
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a plain test for
    /// fps &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-60)]
    [InlineData(double.NaN)]
    public void The_rate_must_be_positive(double fps)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(fps));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)] // minimised
    [InlineData(false, false, true)] // another window has focus
    [InlineData(true, false, true)]
    public void The_app_is_paused_while_minimised_or_unfocused(bool minimised, bool focused, bool paused)
    {
        var tracker = new PauseTracker();

        tracker.Observe(minimised, focused);

        Assert.Equal(paused, tracker.IsPaused);
    }

    [Fact]
    public void Each_change_of_pause_is_reported_once()
    {
        var tracker = new PauseTracker();

        // Observe returns the new state on a change and null otherwise. The tracker starts
        // unpaused, so the first call reports nothing; the third adds lost focus to a window
        // already minimised, which leaves the pause as it was.
        var reports = new[]
        {
            tracker.Observe(false, true),
            tracker.Observe(true, true),
            tracker.Observe(true, false),
            tracker.Observe(false, true),
            tracker.Observe(false, true),
        };

        Assert.Equal(new bool?[] { null, true, null, false, null }, reports);
    }

    /// <summary>
    /// The rank is p times the count, rounded up and counted from 1, in values sorted ascending.
    /// For five values 0.5 × 5 = 2.5 gives the third, for ten 0.99 × 10 = 9.9 gives the tenth, and
    /// nothing is interpolated. An empty array gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 0.5, 3)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 100 }, 0.99, 100)]
    [InlineData(new double[0], 0.5, 0)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double p, double expected)
    {
        Assert.Equal(expected, FrameMonitor.Percentile(sorted, p));
    }
}
