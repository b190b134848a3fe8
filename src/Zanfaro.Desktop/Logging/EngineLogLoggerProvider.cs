/*
 * Bridges Microsoft.Extensions.Logging to the engine's log: each category gets a logger with a
 * shortened name, which drops low levels, builds one message string and writes it to the shared
 * EngineLog.
 */
using Microsoft.Extensions.Logging;
using Zanfaro.Engine.Logging;
using EngineLevel = Zanfaro.Engine.Logging.LogLevel;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Zanfaro.Desktop.Logging;

/// <summary>Writes the embedded server's log lines into the app's log, so they go where the app's own lines go.</summary>
public sealed class EngineLogLoggerProvider(EngineLog log) : ILoggerProvider
{
    /// <summary>
    /// A category without a dot is kept whole: LastIndexOf gives -1, so the slice starts at 0.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new EngineLogLogger(log, ShortName(categoryName));

    public void Dispose()
    {
    }

    // "Zanfaro.Server.Auth.AuthService" reads as "server AuthService"
    private static string ShortName(string category) => "server " + category[(category.LastIndexOf('.') + 1)..];

    private sealed class EngineLogLogger(EngineLog log, string name) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Drops Trace and Debug, and also None, which ranks above Critical.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again here because callers may log without asking IsEnabled first.
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var message = $"{name}: {formatter(state, exception)}";
            if (exception is not null)
            {
                // Adds only the exception's type and message, not its stack trace.
                message += $" ({exception.GetType().Name}: {exception.Message})";
            }
            log.Write(ToEngine(logLevel), message);
        }

        /// <summary>
        /// Critical falls into the last arm with Error; Trace and Debug were already filtered out.
        /// </summary>
        private static EngineLevel ToEngine(LogLevel level) => level switch
        {
            LogLevel.Information => EngineLevel.Information,
            LogLevel.Warning => EngineLevel.Warning,
            _ => EngineLevel.Error,
        };
    }
}
