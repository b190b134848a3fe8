/*
 * Immutable value that EngineLog builds once and hands to every sink.
 */
namespace Zanfaro.Engine.Logging;

public sealed record LogEntry(DateTimeOffset Time, LogLevel Level, string Message);
