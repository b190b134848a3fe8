/*
 * Receives the entries written to EngineLog.
 */
namespace Zanfaro.Engine.Logging;

public interface ILogSink
{
    /// <summary>
    /// Calls may overlap across threads; EngineLog catches only IOException.
    /// </summary>
    void Write(LogEntry entry);
}
