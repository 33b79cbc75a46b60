using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Varnelle.Desktop.Logging;

/// <summary>Appends log lines to a file in the data folder, written by one background thread.</summary>
sealed class FileLoggerProvider : ILoggerProvider
{
    readonly BlockingCollection<string> _lines = new(4096);
    readonly Thread _writer;
    readonly LogLevel _minimum;

    public FileLoggerProvider(string path, LogLevel minimum)
    {
        _minimum = minimum;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stream = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _writer = new Thread(() =>
        {
            using (stream)
                foreach (var line in _lines.GetConsumingEnumerable()) stream.WriteLine(line);
        }) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    public ILogger CreateLogger(string category) => new FileLogger(this, category);

    /// <summary>
    /// A message with every control character written out as \uXXXX: text from files (a broken picture's
    /// decoder error, a file name) then neither ends in NUL bytes nor starts a forged line of its own.
    /// </summary>
    public static string Printable(string message)
    {
        if (!message.Any(char.IsControl)) return message;
        var text = new System.Text.StringBuilder(message.Length + 16);
        foreach (var c in message)
            if (char.IsControl(c)) text.Append($"\\u{(int)c:X4}");
            else text.Append(c);
        return text.ToString();
    }

    public void Dispose()
    {
        _lines.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(2));
    }

    sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= owner._minimum && level != LogLevel.None;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(level) || owner._lines.IsAddingCompleted) return;
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level,-11} {category}: {Printable(formatter(state, exception))}";
            if (exception is not null) line += Environment.NewLine + exception;
            owner._lines.TryAdd(line);
        }
    }
}
