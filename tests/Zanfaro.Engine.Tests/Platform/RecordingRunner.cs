/*
 * Lets a test see which programs would have been started and with what. RunAsync and Launch both
 * add to Calls before they answer, so failed attempts are recorded too; a test sets Results and
 * LaunchSucceeds beforehand to choose the answers.
 */
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Engine.Tests.Platform;

/// <summary>A process runner that starts nothing: it records each call and answers from a table.</summary>
public sealed class RecordingRunner : IProcessRunner
{
    /// <summary>
    /// Consulted by IsAvailable alone; RunAsync and Launch do not check it.
    /// </summary>
    public HashSet<string> Available { get; } = new();

    public bool LaunchSucceeds { get; set; } = true;

    public Dictionary<string, ProcessResult> Results { get; } = new();

    public List<(string Program, string[] Arguments, byte[]? Input)> Calls { get; } = new();

    public bool IsAvailable(string program) => Available.Contains(program);

    public Task<ProcessResult> RunAsync(string program, IReadOnlyList<string> arguments, byte[]? standardInput, TimeSpan timeout, CancellationToken cancellationToken)
    {
        // The arguments are copied, so later changes to the caller's list do not alter the record.
        Calls.Add((program, arguments.ToArray(), standardInput));
        return Task.FromResult(Results.TryGetValue(program, out var result) ? result : ProcessResult.NotStarted("not available"));
    }

    public IRunningProcess? Launch(string program, IReadOnlyList<string> arguments, byte[]? standardInput = null)
    {
        Calls.Add((program, arguments.ToArray(), standardInput));
        return LaunchSucceeds ? new Launched() : null;
    }

    private sealed class Launched : IRunningProcess
    {
        /// <summary>
        /// Becomes true only through Stop, as no real process can end by itself.
        /// </summary>
        public bool HasExited { get; private set; }

        public void Stop() => HasExited = true;
    }
}
