/*
 * Collects log text in memory for tests to search: each category's logger appends to the one
 * concurrent queue of its provider, so threads can log at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Varnelle.Server.Tests;

/// <summary>Keeps every log line the server writes, at every level.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is added separately because formatters commonly leave it out; without one,
        /// the line ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}
