/*
 * Carries a child process's outcome, exit code and output; callers check Succeeded, since a
 * timeout or failed start is reported here too.
 */
namespace Zanfaro.Engine.Platform.Processes;

/// <summary>How a finished child process ended, with what it wrote.</summary>
public sealed record ProcessResult(int ExitCode, byte[] StandardOutput, string StandardError, ProcessOutcome Outcome)
{
    public bool Succeeded => Outcome == ProcessOutcome.Exited && ExitCode == 0;

    public string StandardOutputText => System.Text.Encoding.UTF8.GetString(StandardOutput);

    /// <summary>
    /// The reason travels in StandardError, with -1 as exit code.
    /// </summary>
    public static ProcessResult NotStarted(string reason) => new(-1, Array.Empty<byte>(), reason, ProcessOutcome.NotStarted);
}

public enum ProcessOutcome
{
    Exited,
    TimedOut,
    NotStarted,
}
