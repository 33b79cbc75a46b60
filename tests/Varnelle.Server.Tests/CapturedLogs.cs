/*
 * Collects the server's log output in memory so that tests can search it. Each category gets its
 * own Logger, but they all write to the two queues of the provider, which are concurrent because
 * requests log from several threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Varnelle.Server.Tests;

/// <summary>Keeps every log line the server writes, at every level.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    /// <summary>The same lines with the level each was written at.</summary>
    public ConcurrentQueue<(LogLevel Level, string Line)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception's full text is appended, so a search also covers what appears only in
            // an exception.
            var line = $"{category}: {formatter(state, exception)} {exception}";
            owner.Lines.Enqueue(line);
            owner.Entries.Enqueue((logLevel, line));
        }
    }
}
