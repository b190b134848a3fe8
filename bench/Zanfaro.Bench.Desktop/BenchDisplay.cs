/*
 * Supplies the X display name that the benchmark passes to each app run. Open reuses a non-empty
 * DISPLAY or starts Xvfb on an unoccupied number and waits for its socket; Dispose stops only a
 * server started here, so the instance must outlive the runs that use its name.
 */
using System.Diagnostics;

namespace Zanfaro.Bench.Desktop;

/// <summary>$DISPLAY, or a private Xvfb on a free display number for the length of the benchmark.</summary>
public sealed class BenchDisplay : IDisposable
{
    /// <summary>
    /// Null when the display came from the environment, which tells Dispose there is nothing to
    /// stop.
    /// </summary>
    private readonly Process? server;

    private BenchDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    public string Name { get; }

    public static BenchDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            return new BenchDisplay(existing, null);
        }
        for (var n = 300; n < 400; n++)
        {
            // Either file marks the number as taken, so the loop moves on to the next one up to
            // 399.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x1400x24", "-nolisten", "tcp"])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            })!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            // Polls for up to 100 × 50 ms, about 5 seconds, and stops early if Xvfb exits. The
            // socket file is the sign that clients can connect.
            for (var i = 0; i < 100 && !xvfb.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new BenchDisplay($":{n}", xvfb);
                }
                Thread.Sleep(50);
            }
            // Still running but without a socket in time: end it before trying the next number.
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }
        }
        throw new InvalidOperationException("No DISPLAY and no Xvfb could be started.");
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            // SIGTERM so Xvfb removes its lock and socket
            Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
            if (!server.WaitForExit(5000))
            {
                server.Kill();
            }
        }
        server?.Dispose();
    }
}
