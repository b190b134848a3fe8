/*
 * Runs node programs from the .NET tests. CheckFolder locates the JavaScript project on disk, and
 * RunAsync runs a program there under a time limit, returning its exit code with the text of both
 * output streams. Find searches PATH, and NodeFactAttribute uses it while it is being constructed
 * to turn a missing tool into a skipped test rather than a failed one.
 */
using System.Diagnostics;

namespace Zanfaro.Server.Tests.HostedClient;

/// <summary>Finds node and npm and runs them in the JavaScript check folder.</summary>
internal static class NodeTool
{
    /// <summary>
    /// Folders are tried in PATH order and the first hit wins; null means that no folder holds a
    /// file of exactly this name.
    /// </summary>
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    /// <summary>tests/js-client of this checkout, found upwards from the test binaries.</summary>
    public static string CheckFolder()
    {
        // Parent is null above the root, which ends the walk and leads to the exception below.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "tests", "js-client");
            if (File.Exists(Path.Combine(candidate, "package.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("tests/js-client not found above " + AppContext.BaseDirectory);
    }

    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(
        string program, string arguments, string folder, IReadOnlyDictionary<string, string> environment, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both pipes are read before the wait: a child that fills a pipe nobody reads would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Running out of time does not throw to the caller. The tree is killed and waited for,
            // because ExitCode can only be read after the exit, and the text written so far is
            // still returned.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        return (process.ExitCode, await output, await errors);
    }
}

/// <summary>A fact that is skipped, saying why, where node is not installed.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (NodeTool.Find("node") is null || NodeTool.Find("npm") is null)
        {
            Skip = "node and npm are not installed: the check of the hosted JavaScript client library needs them";
        }
    }
}
