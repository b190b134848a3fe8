/*
 * Prints each log entry as one console line, information to standard output and the other levels
 * to standard error. RollingFileLogSink shares its level tags.
 */
namespace Zanfaro.Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Information ? Console.Out : Console.Error;
        writer.WriteLine($"{entry.Time:HH:mm:ss.fff} [{LevelTag(entry.Level)}] {entry.Message}");
    }

    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
