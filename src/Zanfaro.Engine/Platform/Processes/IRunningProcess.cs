namespace Zanfaro.Engine.Platform.Processes;

/// <summary>A program started in the background.</summary>
public interface IRunningProcess
{
    bool HasExited { get; }

    /// <summary>Ends the program and its children.</summary>
    void Stop();
}
