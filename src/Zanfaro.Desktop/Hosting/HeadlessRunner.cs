using System.Diagnostics;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// Runs the app's frames without a window (no display, screenshot asked for): the same world and drawing,
/// paced in real time so that work on other threads (video decoding, the backend) keeps up as it would on screen.
/// </summary>
public sealed class HeadlessRunner(DesktopApp app, FrameMonitor monitor, QuitSignal quit)
{
    public int Run()
    {
        var world = app.World;
        app.SetWindowPixels(world.CanvasSize);
        var pacer = new FramePacer(WindowHost.FramesPerSecond);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!quit.Requested)
        {
            var start = clock.Elapsed.TotalSeconds;
            var next = pacer.FrameStarted(start);
            world.Tick((float)Math.Min(start - last, 0.1));
            last = start;
            if (monitor.FramePresented(clock.Elapsed.TotalSeconds - start, world) is { } exitCode)
            {
                return exitCode;
            }
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return 0;
    }
}
