/*
 * Runs the desktop app as a child process and gathers its standard output and errors while it
 * runs. Start launches it, and RunToEnd adds the wait for its exit. Reader callbacks append lines
 * through Append while tests read Output and Errors from their own thread, so one lock guards both
 * buffers. Waits are bounded, and their failures carry the collected text, so a failed test shows
 * what the app said.
 */
using System.Diagnostics;
using System.Text;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>The real desktop executable started as a child process, with its output collected.</summary>
public sealed class DesktopRun : IDisposable
{
    /// <summary>
    /// Applies to each wait on its own, so a test with two waits can take up to twice as long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    /// <summary>
    /// Guards both builders: StringBuilder is not thread-safe, and the output events arrive on
    /// other threads than the test's.
    /// </summary>
    private readonly object gate = new();

    private DesktopRun(Process process)
    {
        this.process = process;
    }

    public int ProcessId => process.Id;

    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (gate)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>Starts the app; <paramref name="display"/> null runs it with no DISPLAY at all.</summary>
    public static DesktopRun Start(string? display, params string[] arguments)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Zanfaro.Desktop.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        info.ArgumentList.Add(app);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        // The child inherits the environment of the test process. Both variables are removed
        // first, so a null display really means none and a given one is not overruled by a Wayland
        // session.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }
        var process = new Process { StartInfo = info };
        var run = new DesktopRun(process);
        // The handlers are attached before reading begins, so no early line is missed.
        process.OutputDataReceived += (_, e) => run.Append(run.output, e.Data);
        process.ErrorDataReceived += (_, e) => run.Append(run.errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs the app to its end and returns it (the exit code in <see cref="ExitCode"/>).</summary>
    public static DesktopRun RunToEnd(string? display, params string[] arguments)
    {
        var run = Start(display, arguments);
        run.WaitForExit();
        return run;
    }

    /// <summary>
    /// Process throws if this is read while the app is still running, so call WaitForExit first.
    /// </summary>
    public int ExitCode => process.ExitCode;

    public void WaitForExit()
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not exit within {Limit.TotalSeconds} s.\n{Output}\n{Errors}");
        }
        // The timed overload can return before the last output events have been delivered. This
        // one also waits for both streams to end, so Output and Errors are complete afterwards.
        process.WaitForExit();
    }

    /// <summary>Waits until the app has written a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text)
    {
        var deadline = DateTime.UtcNow + Limit;
        // Searches all standard output so far, so a line written before the call counts too. Text
        // on the error stream is not looked at.
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            // Fails at once when the app is gone instead of waiting out the whole limit.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The app exited ({process.ExitCode}) before writing \"{text}\".\n{Output}\n{Errors}");
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The app did not write \"{text}\".\n{Output}\n{Errors}");
            }
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        // A test that failed midway leaves the app running; it is killed with its children so that
        // it holds no window or file when the next test starts.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    private void Append(StringBuilder target, string? line)
    {
        // A null line marks the end of the stream and carries no text.
        if (line is null)
        {
            return;
        }
        lock (gate)
        {
            target.AppendLine(line);
        }
    }
}
