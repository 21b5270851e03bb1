/*
 * Carries the local servers' log calls into the engine log: the logger factory asks CreateLogger
 * for one logger per category, and that logger drops low levels, builds the text and maps the
 * level to a LogKind.
 */
using Kesh.Engine;
using Microsoft.Extensions.Logging;

namespace Kesh.Game;

/// <summary>Hands what the local servers log to the engine log, prefixed with the server; debug detail is left out.</summary>
internal sealed class EngineLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName + ": ");

    public void Dispose()
    {
    }

    private sealed class Logger(string prefix) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is tested again here.
            if (!IsEnabled(logLevel)) return;
            // Only the exception's message is added, not its stack trace.
            string message = prefix + formatter(state, exception) + (exception is null ? "" : ": " + exception.Message);
            var kind = logLevel switch
            {
                LogLevel.Information => LogKind.Info,
                LogLevel.Warning => LogKind.Warning,
                _ => LogKind.Error,
            };
            EngineLog.Write(kind, message, null);
        }
    }
}
