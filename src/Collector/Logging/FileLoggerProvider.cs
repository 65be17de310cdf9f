/*
 * Formats each log call on the calling thread and passes the finished line to a bounded queue,
 * which one background thread drains into the file. The loggers hold only a category and share the
 * provider's queue, so lines of different categories reach the file in the order they were queued.
 * Disposal ends the queue first, gives the thread time to drain it, then closes the file.
 */
using System.Collections.Concurrent;
using System.Text;

namespace RunningSum.Collector.Logging;

/// <summary>
/// Appends log lines to one file (<c>logs/collector.log</c> in the data folder) from a background thread, so
/// a request never waits on the disk. Lines carry UTC time, level, event id and category.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly BlockingCollection<string> _lines = new(boundedCapacity: 10_000);
    private readonly Thread _writer;
    private readonly StreamWriter _file;

    public FileLoggerProvider(string path)
    {
        // The sharing flags let other processes read, rename or delete the log while it is open.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _file = new StreamWriter(stream, new UTF8Encoding(false));
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "collector-log" };
        _writer.Start();
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void Add(string line)
    {
        // A full queue drops the line rather than blocking a request behind a slow disk.
        _lines.TryAdd(line);
    }

    private void WriteLoop()
    {
        foreach (var line in _lines.GetConsumingEnumerable())
        {
            _file.WriteLine(line);
            // Flushes only once the queue is empty: a lone line reaches the file at once, while a
            // burst shares flushes.
            if (_lines.Count == 0)
                _file.Flush();
        }
        _file.Flush();
    }

    public void Dispose()
    {
        // Lets WriteLoop finish the queued lines and end; without it the join would last its full
        // two seconds.
        _lines.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(2));
        _file.Dispose();
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = new StringBuilder(128)
                .Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"))
                .Append(' ').Append(Level(logLevel))
                .Append(" [").Append(eventId.Id).Append("] ")
                .Append(category).Append(": ")
                .Append(formatter(state, exception));
            // Only the outer exception's type and message are added, without a stack trace.
            if (exception is not null)
                text.Append(" | ").Append(exception.GetType().Name).Append(": ").Append(exception.Message);
            owner.Add(text.ToString());
        }

        /// <summary>
        /// Log returns early for None, so of the named levels only Critical reaches the last arm.
        /// </summary>
        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
