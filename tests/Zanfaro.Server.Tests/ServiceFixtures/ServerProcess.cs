/*
 * Runs the server's dll under dotnet as a separate process that a test can kill. StartAsync reads
 * standard output until the server announces its address, and KillAsync returns after the process
 * has ended, so the data folder can then be opened again.
 */
using System.Diagnostics;

namespace Zanfaro.Server.Tests.ServiceFixtures;

/// <summary>The server executable as a child process on a free loopback port, for tests that kill it.</summary>
public sealed class ServerProcess
{
    private ServerProcess(Process process, string origin)
    {
        Process = process;
        Origin = origin;
    }

    public Process Process { get; }

    public string Origin { get; }

    public static async Task<ServerProcess> StartAsync(string dataFolder, string rulesFile)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Zanfaro.Server.dll"), "serve", "--data", dataFolder, "--port", "0", "--rules", rulesFile })
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        // Redirected error output has to be read, or the server would block once the pipe is full;
        // the lines are dropped.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // The 30 seconds cover the whole wait, not each line.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The server exited before it listened.");
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // Output is still drained after the start, without the timeout's token, whose
                // source is disposed on return.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return new ServerProcess(process, line["Listening on ".Length..].Trim());
            }
        }
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync();
    }
}
