/*
 * Acts as its own logger factory: whatever category is asked for, CreateLogger hands back this
 * same object, so the lines of different components end up in one queue in order of arrival. The
 * queue is concurrent and Lines copies it, so a test can read while another thread logs.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>Collects log lines so that a test can check that dropped input was logged.</summary>
public sealed class CapturingLogger : ILoggerFactory, ILogger
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines.ToArray();

    public bool Contains(string fragment) => _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Checked again here because a caller may log without asking IsEnabled first; Trace and
        // Debug lines are not kept.
        if (IsEnabled(logLevel))
            _lines.Enqueue((logLevel, formatter(state, exception)));
    }

    public void Dispose()
    {
    }
}
