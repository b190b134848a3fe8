namespace Zanfaro.Engine.Platform.Processes;

/// <summary>Runs system programs with their arguments as a list (never through a shell).</summary>
public interface IProcessRunner
{
    /// <summary>Whether the program can be found (an absolute path or a name on PATH).</summary>
    bool IsAvailable(string program);

    /// <summary>Runs the program to its end, feeding <paramref name="standardInput"/> if given; kills it after <paramref name="timeout"/>.</summary>
    Task<ProcessResult> RunAsync(
        string program,
        IReadOnlyList<string> arguments,
        byte[]? standardInput,
        TimeSpan timeout,
        CancellationToken cancellationToken);

    /// <summary>
    /// Starts the program without waiting for it (a browser, a clipboard owner, an inhibitor) and gives it
    /// <paramref name="standardInput"/> if any; null when it could not start. Its output is not captured.
    /// </summary>
    IRunningProcess? Launch(string program, IReadOnlyList<string> arguments, byte[]? standardInput = null);
}
