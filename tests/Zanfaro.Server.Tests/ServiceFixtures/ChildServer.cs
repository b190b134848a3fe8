using System.Diagnostics;

namespace Zanfaro.Server.Tests.ServiceFixtures;

/// <summary>The server executable as a child process (<c>serve</c> on a free port), for tests that kill it.</summary>
public sealed class ChildServer
{
    private ChildServer(Process process, string origin)
    {
        Process = process;
        Origin = origin;
    }

    public Process Process { get; }

    public string Origin { get; }

    /// <param name="rulesFile">Null: the rules the server ships with.</param>
    public static async Task<ChildServer> StartAsync(string dataFolder, string? rulesFile)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zanfaro.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] arguments = [dll, "serve", "--data", dataFolder, "--port", "0", .. rulesFile is null ? Array.Empty<string>() : ["--rules", rulesFile]];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The server exited before it listened.");
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return new ChildServer(process, line["Listening on ".Length..].Trim());
            }
        }
    }

    /// <summary>SIGKILL: no stop, no flush, nothing of the server's own runs after it.</summary>
    public async Task KillAsync()
    {
        Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync();
    }
}
