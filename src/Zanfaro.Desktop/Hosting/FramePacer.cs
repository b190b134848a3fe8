namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// Deadlines of a fixed frame rate on a monotonic clock in seconds. A frame that runs late moves the schedule
/// instead of being followed by a burst of catch-up frames.
/// </summary>
public sealed class FramePacer
{
    private double next;
    private bool started;

    public FramePacer(double framesPerSecond)
    {
        if (!(framesPerSecond > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "The frame rate must be positive.");
        }
        Interval = 1.0 / framesPerSecond;
    }

    public double Interval { get; }

    /// <summary>Called when a frame starts at <paramref name="now"/>; returns when the next one should start.</summary>
    public double FrameStarted(double now)
    {
        if (!started || now - next > Interval)
        {
            started = true;
            next = now;
        }
        next += Interval;
        return next;
    }
}
