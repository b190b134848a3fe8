namespace Zanfaro.Engine.Logging;

/// <summary>The engine log: every line goes to each sink; the last lines stay in memory for inspection.</summary>
public sealed class EngineLog
{
    private const int RecentCapacity = 500;
    private readonly object gate = new();
    private readonly List<ILogSink> sinks = new();
    private readonly Queue<LogEntry> recent = new();

    public EngineLog(params ILogSink[] sinks)
    {
        this.sinks.AddRange(sinks);
    }

    /// <summary>A log that only keeps lines in memory (headless runs and tests).</summary>
    public static EngineLog InMemory() => new();

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public IReadOnlyList<LogEntry> Recent
    {
        get
        {
            lock (gate)
            {
                return recent.ToArray();
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, context is null ? exception.ToString() : $"{context}: {exception}");

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTimeOffset.Now, level, message);
        ILogSink[] targets;
        lock (gate)
        {
            recent.Enqueue(entry);
            while (recent.Count > RecentCapacity)
            {
                recent.Dequeue();
            }
            targets = sinks.ToArray();
        }
        foreach (var sink in targets)
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // a full disk or a locked file must not take the game down
            }
        }
    }
}
