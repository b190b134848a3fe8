using System.Diagnostics;

namespace Zanfaro.Bench.Server;

/// <summary>The server executable as a child process on a free loopback port, with its own data folder.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, string origin, string folder)
    {
        this.process = process;
        Origin = origin;
        Folder = folder;
    }

    public string Origin { get; }

    public string Folder { get; }

    /// <summary>Resident memory of the server in bytes.</summary>
    public long ResidentBytes
    {
        get
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
                }
            }
            return 0;
        }
    }

    /// <summary>Processor time the server has used so far (user and system).</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public const string OpenDatabase = "{\"rules\":{\".read\":true,\".write\":true}}";

    /// <param name="rulesJson">The access rules; null for the rules bundled into the server.</param>
    /// <param name="environment">Extra settings as <c>ZANFARO_…</c> variables.</param>
    public static async Task<ServerProcess> StartAsync(string? rulesJson = OpenDatabase, IReadOnlyDictionary<string, string>? environment = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanfaro-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Zanfaro.Server.dll"), "serve", "--data", Path.Combine(folder, "data"), "--port", "0" })
        {
            start.ArgumentList.Add(argument);
        }
        if (rulesJson is not null)
        {
            var rules = Path.Combine(folder, "rules.json");
            await File.WriteAllTextAsync(rules, rulesJson);
            start.ArgumentList.Add("--rules");
            start.ArgumentList.Add(rules);
        }
        start.Environment["ZANFARO_MaxStreamsPerConnection"] = "20000";
        // 10,000 listeners opened at once come over thousands of connections: more than the default cap
        // (a third of the files left at start) allows on a machine with 20,000 files, as an operator would set it.
        start.Environment["ZANFARO_Connections__MaxConnections"] = "15000";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("The server did not start.");
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServerProcess(process, line["Listening on ".Length..].Trim(), folder);
            }
        }
    }

    public void Dispose()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        Directory.Delete(Folder, recursive: true);
    }
}
