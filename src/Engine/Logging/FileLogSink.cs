using System.Globalization;

namespace RunningSum.Engine.Logging;

/// <summary>
/// Appends log entries to a file in the data folder. When the file passes <c>maxBytes</c> it is renamed
/// to "{name}.1" (replacing an older one) and a new file begins, so the log never grows without bound.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private StreamWriter? _writer;

    /// <param name="path">Full path of the log file.</param>
    /// <param name="maxBytes">Size in bytes at which the file rolls over.</param>
    public FileLogSink(string path, long maxBytes = 1 << 20)
    {
        _path = path;
        _maxBytes = maxBytes;
        Open();
        Log.MessageReceived += OnMessage;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        _writer?.Dispose();
        _writer = null;
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            // NOTE: a link placed at the log's path would have the game append to whatever it names.
            if (new FileInfo(_path).LinkTarget is not null)
            {
                _writer = null;
                Console.Error.WriteLine("log file unavailable: " + Path.GetFileName(_path) + " is a symbolic link, which the log does not follow");
                return;
            }
            _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            Console.Error.WriteLine("log file unavailable: " + e.Message);
        }
    }

    private void OnMessage(string text, string stackTrace, LogLevel level)
    {
        if (_writer is null)
            return;
        _writer.Write(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        _writer.Write(" [");
        _writer.Write(ConsoleLogSink.LevelName(level));
        _writer.Write("] ");
        _writer.WriteLine(text);
        if (stackTrace.Length > 0)
            _writer.WriteLine(stackTrace);
        if (_writer.BaseStream.Length >= _maxBytes)
            RollOver();
    }

    private void RollOver()
    {
        _writer?.Dispose();
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* keep appending to the old file rather than lose entries */ }
        Open();
    }
}
