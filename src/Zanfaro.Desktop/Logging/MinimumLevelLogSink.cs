using Zanfaro.Engine.Logging;

namespace Zanfaro.Desktop.Logging;

/// <summary>Passes on the lines at or above a level (the terminal gets warnings and errors unless asked for more).</summary>
public sealed class MinimumLevelLogSink(ILogSink inner, LogLevel minimum) : ILogSink
{
    public void Write(LogEntry entry)
    {
        if (entry.Level >= minimum)
        {
            inner.Write(entry);
        }
    }
}
