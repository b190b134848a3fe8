/*
 * Provides the name of an X display for tests and owns the server process only if it had to start
 * one. The constructor takes a nonempty DISPLAY as it is; otherwise it tries numbers 200 to 299
 * until a started Xvfb has created its socket. Dispose stops that server and leaves a display it
 * was merely given untouched.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>
/// The X display the smoke tests use: $DISPLAY when it is set, otherwise a private Xvfb on a free display number,
/// stopped when the fixture is disposed.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    /// <summary>
    /// Null when DISPLAY was already set, which is how Dispose knows there is nothing to stop.
    /// </summary>
    private readonly Process? server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (var number = 200; number < 300 && server is null; number++)
        {
            // Either the lock file or the socket marks the number as taken, so it is skipped
            // without starting a process.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            var candidate = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x1400x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start.");
            // Output is redirected and must be drained, or a full pipe could stall the server.
            candidate.ErrorDataReceived += (_, _) => { };
            candidate.BeginErrorReadLine();
            candidate.BeginOutputReadLine();
            if (WaitForSocket(number, candidate))
            {
                server = candidate;
                Name = $":{number}";
            }
            else
            {
                Stop(candidate);
            }
        }
        if (server is null)
        {
            throw new InvalidOperationException("No DISPLAY is set and no private Xvfb could be started (install xvfb).");
        }
    }

    /// <summary>The DISPLAY value, e.g. ":201".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (server is not null)
        {
            Stop(server);
        }
    }

    /// <summary>
    /// Polls up to 100 times at 50 ms, about 5 seconds; an early exit, for example when another
    /// server took the number first, gives false and the caller moves on.
    /// </summary>
    private static bool WaitForSocket(int number, Process candidate)
    {
        for (var i = 0; i < 100; i++)
        {
            if (candidate.HasExited)
            {
                return false;
            }
            if (File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL only if it does not go
    private static void Stop(Process process)
    {
        // A candidate that already exited gets no signal, only the disposal of its handle.
        if (!process.HasExited)
        {
            kill(process.Id, Sigterm);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        process.Dispose();
    }

    private const int Sigterm = 15;

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
