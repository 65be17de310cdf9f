using System.Globalization;

namespace RunningSum.Engine.Logging;

/// <summary>
/// Appends log entries to a file in the data folder. When the file passes <c>maxBytes</c> it is renamed
/// to "{name}.1" (replacing an older one) and a new file begins, so the log never grows without bound.
/// Identical entries repeated within a few seconds are counted rather than written (see
/// <see cref="RepeatLimiter"/>). A write that fails (a full disk) is reported once on standard error and
/// the file is left alone for the rest of the session; neither writing nor disposing ever throws.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly RepeatLimiter _repeats;
    private StreamWriter? _writer;

    /// <param name="path">Full path of the log file.</param>
    /// <param name="maxBytes">Size in bytes at which the file rolls over.</param>
    /// <param name="time">Real time for the repeat limit; the system's by default.</param>
    public FileLogSink(string path, long maxBytes = 1 << 20, TimeProvider? time = null)
    {
        _path = path;
        _maxBytes = maxBytes;
        _repeats = new RepeatLimiter(time);
        Open();
        Log.MessageReceived += OnMessage;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        if (_writer is null)
            return;
        foreach (var (level, text, held) in _repeats.TakeHeld())
            WriteEntry(level, RepeatLimiter.Repeated(text, held), string.Empty);
        try
        {
            _writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The last buffered bytes cannot reach the disk; the process still ends normally.
            ReportFailure(e);
        }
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
        if (_writer is null || !_repeats.Admit(level, text, stackTrace, out var repeats))
            return;
        WriteEntry(level, repeats > 0 ? RepeatLimiter.Repeated(text, repeats) : text, stackTrace);
    }

    private void WriteEntry(LogLevel level, string text, string stackTrace)
    {
        if (_writer is null)
            return;
        try
        {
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            ReportFailure(e);
            CloseQuietly();
        }
    }

    private bool _failureReported;

    /// <summary>One line on standard error, the only place left to say it.</summary>
    private void ReportFailure(Exception e)
    {
        if (_failureReported)
            return;
        _failureReported = true;
        try
        {
            Console.Error.WriteLine("log file " + Path.GetFileName(_path) + " cannot be written (" + e.Message + "); later entries go to the console only");
        }
        catch (IOException)
        {
            // Standard error is gone as well: nothing is left to tell.
        }
    }

    private void CloseQuietly()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Already reported.
        }
    }

    private void RollOver()
    {
        CloseQuietly();
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* keep appending to the old file rather than lose entries */ }
        Open();
    }
}
