/*
 * Starts child processes in two ways that share CreateStartInfo and Start. RunAsync redirects all
 * three streams, pumps them while it waits, and returns a ProcessResult once the program ends or
 * runs out of time. Launch redirects only the input, hands it over and returns a RunningProcess,
 * which then owns the Process. Kill serves both the timeout path here and RunningProcess.Stop.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Zanfaro.Engine.Platform.Processes;

/// <summary>Runs real child processes; arguments always go through <see cref="ProcessStartInfo.ArgumentList"/>.</summary>
public sealed class SystemProcessRunner : IProcessRunner
{
    /// <summary>
    /// Counted in characters of decoded text, not bytes: 16 × 1024 = 16384.
    /// </summary>
    private const int StandardErrorLimit = 16 * 1024;

    public bool IsAvailable(string program) => ExecutableLocator.Find(program) is not null;

    public async Task<ProcessResult> RunAsync(
        string program,
        IReadOnlyList<string> arguments,
        byte[]? standardInput,
        TimeSpan timeout,
        CancellationToken cancellationToken)
    {
        using var process = new Process { StartInfo = CreateStartInfo(program, arguments, redirect: true) };
        try
        {
            if (!Start(process))
            {
                return ProcessResult.NotStarted($"{program} did not start");
            }
        }
        catch (Win32Exception e)
        {
            return ProcessResult.NotStarted($"{program} could not be started: {e.Message}");
        }

        // One token for two causes, the caller's cancellation and the timeout; the catch below
        // tells them apart.
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeoutSource.CancelAfter(timeout);
        var output = new MemoryStream();
        // All three pipes are served at once and before the wait: a child blocked on a full output
        // pipe would never exit. The copy ignores cancellation, so what was written before a kill
        // is kept.
        var outputTask = process.StandardOutput.BaseStream.CopyToAsync(output, CancellationToken.None);
        var errorTask = ReadLimitedAsync(process.StandardError);
        var inputTask = WriteInputAsync(process, standardInput);
        try
        {
            await process.WaitForExitAsync(timeoutSource.Token).ConfigureAwait(false);
            // The exit alone is not enough, as the pipes can still hold unread output.
            await Task.WhenAll(outputTask, errorTask, inputTask).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Kill(process);
            // The pumps must finish before the result is built and the process disposed, as they
            // use its streams.
            await Task.WhenAll(outputTask, errorTask, inputTask).ConfigureAwait(false);
            // The caller's cancellation leaves as an exception; only a timeout gets past this line
            // and returns TimedOut with the partial output.
            cancellationToken.ThrowIfCancellationRequested();
            return new ProcessResult(-1, output.ToArray(), await errorTask.ConfigureAwait(false), ProcessOutcome.TimedOut);
        }
        return new ProcessResult(process.ExitCode, output.ToArray(), await errorTask.ConfigureAwait(false), ProcessOutcome.Exited);
    }

    // ETXTBSY: a program file that was just written can still be open for writing in a child another thread is
    // forking; the start succeeds a moment later
    private const int TextFileBusy = 26;

    /// <summary>
    /// Tries up to five times, sleeping 10, 20, 30 and 40 ms in between, so it blocks the thread
    /// for about 100 ms at most; the fifth failure, or any other error, goes to the caller.
    /// </summary>
    private static bool Start(Process process)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return process.Start();
            }
            catch (Win32Exception e) when (e.NativeErrorCode == TextFileBusy && attempt < 5)
            {
                Thread.Sleep(10 * attempt);
            }
        }
    }

    public IRunningProcess? Launch(string program, IReadOnlyList<string> arguments, byte[]? standardInput = null)
    {
        var info = CreateStartInfo(program, arguments, redirect: false);
        // Redirected even without input, so that closing it below gives the program an immediate
        // end of input.
        info.RedirectStandardInput = true;
        var process = new Process { StartInfo = info };
        try
        {
            if (!Start(process))
            {
                process.Dispose();
                return null;
            }
        }
        catch (Win32Exception)
        {
            process.Dispose();
            return null;
        }
        try
        {
            if (standardInput is not null)
            {
                process.StandardInput.BaseStream.Write(standardInput);
            }
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // the program ended without reading its input
        }
        // From here on RunningProcess disposes the Process, so this method must not.
        return new RunningProcess(process);
    }

    internal static ProcessStartInfo CreateStartInfo(string program, IReadOnlyList<string> arguments, bool redirect)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = redirect,
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        return info;
    }

    /// <summary>
    /// Takes the child's own children down too. A process that has ended or was already disposed is
    /// passed over, so a late Stop does no harm.
    /// </summary>
    internal static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        catch (Win32Exception)
        {
            // already gone
        }
    }

    private static async Task WriteInputAsync(Process process, byte[]? input)
    {
        try
        {
            if (input is not null)
            {
                await process.StandardInput.BaseStream.WriteAsync(input).ConfigureAwait(false);
            }
            // Closing signals the end of input; a program that reads until then would otherwise
            // wait forever.
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // the program ended without reading all of its input
        }
    }

    private static async Task<string> ReadLimitedAsync(StreamReader reader)
    {
        // Reads to the end before cutting, because stopping at the limit would leave the pipe to
        // fill up and stall the child.
        var text = await reader.ReadToEndAsync().ConfigureAwait(false);
        return text.Length <= StandardErrorLimit ? text : text[..StandardErrorLimit];
    }
}
