/*
 * Collects log messages in memory: no level is filtered out, and each entry is turned into text by
 * its own formatter at once and kept in call order.
 */
using Microsoft.Extensions.Logging;

namespace Volley.Game.Tests;

/// <summary>Keeps the platform log's lines as they would be written.</summary>
internal sealed class LogLines : ILogger
{
    public List<string> Lines { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add(formatter(state, exception));
}
