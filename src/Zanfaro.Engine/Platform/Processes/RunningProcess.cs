/*
 * Wraps a background process and owns its handle, which is released as soon as the program exits,
 * so both members must cope with a disposed Process.
 */
using System.Diagnostics;

namespace Zanfaro.Engine.Platform.Processes;

internal sealed class RunningProcess : IRunningProcess
{
    private readonly Process process;

    public RunningProcess(Process process)
    {
        this.process = process;
        // reap and release the handle once it ends by itself
        _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
    }

    public bool HasExited
    {
        get
        {
            try
            {
                return process.HasExited;
            }
            catch (InvalidOperationException)
            {
                // A disposed Process throws here, and disposal follows the exit.
                return true;
            }
        }
    }

    public void Stop() => SystemProcessRunner.Kill(process);
}
