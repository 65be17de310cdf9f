using System.Diagnostics;

namespace RunningSum.Engine.Logging;

/// <summary>Receives every log entry: its text, its stack trace (empty when none) and its level.</summary>
public delegate void LogHandler(string text, string stackTrace, LogLevel level);

/// <summary>
/// The engine's log stream. Entries are handed to every subscriber at once, on the thread that logs;
/// everything in the game logs from the main thread. Entries written from other threads are queued and
/// delivered by <see cref="FlushPending"/>, which the frame loop calls once per frame.
/// </summary>
public static class Log
{
    private static readonly List<LogHandler> Handlers = new();
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(string, string, LogLevel)> Pending = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static bool _delivering;
    private static string[] _shortenedRoots = [];

    /// <summary>Number of entries written at each level since start-up (or the last <see cref="ResetCounts"/>).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Number of exceptions logged since start-up (or the last <see cref="ResetCounts"/>).</summary>
    public static int ExceptionCount { get; private set; }

    /// <summary>Number of warnings logged since start-up (or the last <see cref="ResetCounts"/>).</summary>
    public static int WarningCount { get; private set; }

    /// <summary>Raised for every entry. Subscribers run on the main thread.</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (Handlers) Handlers.Add(value); }
        remove { lock (Handlers) Handlers.Remove(value); }
    }

    /// <summary>
    /// From now until the returned scope is disposed, a path below <paramref name="root"/> is shown relative
    /// to it in every entry, its text and its stack trace, whoever wrote it: "Could not find file 'prefs.json'"
    /// says as much as the full path and does not spell out the user's home. The root itself stays as it is.
    /// </summary>
    public static IDisposable ShortenPathsBelow(string root)
    {
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // The file system's root would take every separator out of every path.
        if (Path.GetPathRoot(prefix) == prefix)
            return new RootScope(null);
        prefix += Path.DirectorySeparatorChar;
        lock (Handlers) _shortenedRoots = [.. _shortenedRoots, prefix];
        return new RootScope(prefix);
    }

    private sealed class RootScope(string? prefix) : IDisposable
    {
        private string? _prefix = prefix;

        public void Dispose()
        {
            if (_prefix is null)
                return;
            lock (Handlers)
            {
                var roots = _shortenedRoots.ToList();
                roots.Remove(_prefix);
                _shortenedRoots = [.. roots];
            }
            _prefix = null;
        }
    }

    private static string Shorten(string text, string[] roots)
    {
        foreach (var prefix in roots)
        {
            if (text.Contains(prefix, StringComparison.Ordinal))
                text = text.Replace(prefix, string.Empty, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Marks the calling thread as the main thread (the frame loop's thread).</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Info(string text) => Write(text, string.Empty, LogLevel.Info);

    public static void Warning(string text) => Write(text, string.Empty, LogLevel.Warning);

    public static void Error(string text) => Write(text, string.Empty, LogLevel.Error);

    /// <summary>Logs an exception with its type, message and stack trace; it is not thrown.</summary>
    public static void Exception(Exception exception)
    {
        var stack = exception.StackTrace ?? new StackTrace(1, false).ToString();
        Write(exception.GetType().Name + ": " + exception.Message, stack, LogLevel.Exception);
    }

    /// <summary>Sets the counters back to zero (used between measured runs).</summary>
    public static void ResetCounts()
    {
        ErrorCount = 0;
        ExceptionCount = 0;
        WarningCount = 0;
    }

    /// <summary>Delivers entries that other threads wrote. Called on the main thread once per frame.</summary>
    public static void FlushPending()
    {
        while (Pending.TryDequeue(out var entry))
            Deliver(entry.Item1, entry.Item2, entry.Item3);
    }

    private static void Write(string text, string stackTrace, LogLevel level)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            Pending.Enqueue((text, stackTrace, level));
            return;
        }
        Deliver(text, stackTrace, level);
    }

    private static void Deliver(string text, string stackTrace, LogLevel level)
    {
        switch (level)
        {
            case LogLevel.Warning: WarningCount++; break;
            case LogLevel.Error: ErrorCount++; break;
            case LogLevel.Exception: ExceptionCount++; break;
        }
        // NOTE: a subscriber that logs would recurse forever; its entries still count but are not redelivered.
        if (_delivering)
            return;
        _delivering = true;
        try
        {
            LogHandler[] handlers;
            string[] roots;
            lock (Handlers)
            {
                handlers = Handlers.ToArray();
                roots = _shortenedRoots;
            }
            if (roots.Length > 0)
            {
                text = Shorten(text, roots);
                stackTrace = Shorten(stackTrace, roots);
            }
            foreach (var handler in handlers)
            {
                try { handler(text, stackTrace, level); }
                catch (Exception) { /* a broken subscriber must not break the log */ }
            }
        }
        finally
        {
            _delivering = false;
        }
    }
}
