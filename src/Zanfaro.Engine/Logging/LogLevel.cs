/*
 * Severity of a log entry, which picks its tag and console stream.
 */
namespace Zanfaro.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}
