using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Varnelle.Testing;

/// <summary>
/// Keeps the error-level lines a runtime logs, so that a scene test fails on one it did not expect instead of
/// passing over a fault that only the log shows.
/// </summary>
public sealed class ErrorLog : ILoggerProvider
{
    readonly ConcurrentQueue<string> _lines = new();
    readonly List<string> _expected = [];

    /// <summary>A factory that logs into this (and nowhere else), for a runtime's options.</summary>
    public ILoggerFactory Factory() => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Error).AddProvider(this));

    /// <summary>An error line containing <paramref name="fragment"/> is part of the test, not a failure.</summary>
    public void Expect(string fragment) => _expected.Add(fragment);

    /// <summary>The first error line nothing expected, taken off the log; null when there is none.</summary>
    public string? TakeUnexpected()
    {
        while (_lines.TryDequeue(out var line))
        {
            if (!_expected.Exists(line.Contains)) return line;
        }
        return null;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    sealed class Logger(ErrorLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner._lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
