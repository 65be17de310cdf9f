using System.Diagnostics;

namespace RunningSum.Engine.Logging;

/// <summary>Receives every log entry: its text, its stack trace (empty when none) and its level.</summary>
public delegate void LogHandler(string text, string stackTrace, LogLevel level);

/// <summary>
/// The engine's log stream. Entries are handed to every subscriber at once, on the thread that logs;
/// everything in the game logs from the main thread. Entries written from other threads are queued and
/// delivered by <see cref="FlushPending"/>, which the frame loop calls once per frame.
/// </summary>
/// <remarks>
/// The stream is the process's unless a <see cref="LogScope"/> is open: from <see cref="BeginScope"/> on,
/// the code of that flow (the calling thread, and the tasks and threads it starts) logs into the scope, with
/// its own subscribers, main thread, queue and counts. Two scenes or tests that each open one share nothing.
/// </remarks>
public static class Log
{
    private static readonly LogScope ProcessScope = new(null);
    private static readonly AsyncLocal<LogScope?> OpenScope = new();
    private static readonly object RootsLock = new();
    private static string[] _shortenedRoots = [];

    /// <summary>The stream this flow logs into: the innermost open scope, or the process's.</summary>
    private static LogScope Current => OpenScope.Value ?? ProcessScope;

    /// <summary>Number of errors logged since start-up (or the last <see cref="ResetCounts"/>), in this flow's stream.</summary>
    public static int ErrorCount => Current.ErrorCount;

    /// <summary>Number of exceptions logged since start-up (or the last <see cref="ResetCounts"/>), in this flow's stream.</summary>
    public static int ExceptionCount => Current.ExceptionCount;

    /// <summary>Number of warnings logged since start-up (or the last <see cref="ResetCounts"/>), in this flow's stream.</summary>
    public static int WarningCount => Current.WarningCount;

    /// <summary>Raised for every entry of this flow's stream. Subscribers run on its main thread.</summary>
    public static event LogHandler MessageReceived
    {
        add => Current.Subscribe(value);
        remove => Current.Unsubscribe(value);
    }

    /// <summary>
    /// Opens a stream of its own for the calling flow until the scope is disposed: entries logged in it reach
    /// only its subscribers. The calling thread is its main thread.
    /// </summary>
    public static LogScope BeginScope()
    {
        var scope = new LogScope(OpenScope.Value);
        OpenScope.Value = scope;
        return scope;
    }

    /// <summary>Whether this flow logs into a scope of its own rather than the process's stream.</summary>
    public static bool InScope => OpenScope.Value is not null;

    internal static void EndScope(LogScope scope)
    {
        if (ReferenceEquals(OpenScope.Value, scope))
            OpenScope.Value = scope.Outer;
    }

    /// <summary>Marks the calling thread as the main thread (the frame loop's thread) of this flow's stream.</summary>
    public static void BindMainThread() => Current.MainThreadId = Environment.CurrentManagedThreadId;

    public static void Info(string text) => Current.Write(text, string.Empty, LogLevel.Info);

    public static void Warning(string text) => Current.Write(text, string.Empty, LogLevel.Warning);

    public static void Error(string text) => Current.Write(text, string.Empty, LogLevel.Error);

    /// <summary>Logs an exception with its type, message and stack trace; it is not thrown.</summary>
    public static void Exception(Exception exception)
    {
        var stack = exception.StackTrace ?? new StackTrace(1, false).ToString();
        Current.Write(exception.GetType().Name + ": " + exception.Message, stack, LogLevel.Exception);
    }

    /// <summary>Sets this stream's counters back to zero (used between measured runs).</summary>
    public static void ResetCounts() => Current.ResetCounts();

    /// <summary>Delivers entries that other threads wrote into this flow's stream. Called on its main thread once per frame.</summary>
    public static void FlushPending() => Current.FlushPending();

    /// <summary>
    /// From now until the returned scope is disposed, a path below <paramref name="root"/> is shown relative
    /// to it in every entry, its text and its stack trace, whoever wrote it and in every stream: "Could not
    /// find file 'prefs.json'" says as much as the full path and does not spell out the user's home. The
    /// root itself stays as it is.
    /// </summary>
    public static IDisposable ShortenPathsBelow(string root)
    {
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // The file system's root would take every separator out of every path.
        if (Path.GetPathRoot(prefix) == prefix)
            return new RootScope(null);
        prefix += Path.DirectorySeparatorChar;
        lock (RootsLock) _shortenedRoots = [.. _shortenedRoots, prefix];
        return new RootScope(prefix);
    }

    /// <summary>The paths shortened now.</summary>
    internal static string[] ShortenedRoots => Volatile.Read(ref _shortenedRoots);

    internal static string Shorten(string text, string[] roots)
    {
        foreach (var prefix in roots)
        {
            if (text.Contains(prefix, StringComparison.Ordinal))
                text = text.Replace(prefix, string.Empty, StringComparison.Ordinal);
        }
        return text;
    }

    private sealed class RootScope(string? prefix) : IDisposable
    {
        private string? _prefix = prefix;

        public void Dispose()
        {
            if (_prefix is null)
                return;
            lock (RootsLock)
            {
                var roots = _shortenedRoots.ToList();
                roots.Remove(_prefix);
                _shortenedRoots = [.. roots];
            }
            _prefix = null;
        }
    }
}

/// <summary>
/// One log stream: its subscribers, main thread, queue of entries from other threads, and counts. The
/// process has one; <see cref="Log.BeginScope"/> opens another for one flow (a scene, a test) until disposed.
/// </summary>
public sealed class LogScope : IDisposable
{
    private readonly List<LogHandler> _handlers = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string, string, LogLevel)> _pending = new();
    private readonly Queue<(string Text, string StackTrace, LogLevel Level, int Depth)> _nested = new();
    private bool _delivering;
    private int _nestedDepth;
    private int _nestedDropped;

    /// <summary>How many entries deep subscribers may log from inside their handling of an entry.</summary>
    public const int MaxNestedDepth = 4;

    /// <summary>Most entries written by subscribers that wait behind one entry.</summary>
    public const int MaxNestedEntries = 256;

    internal LogScope(LogScope? outer)
    {
        Outer = outer;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    internal LogScope? Outer { get; }

    internal int MainThreadId { get; set; }

    internal int ErrorCount { get; private set; }

    internal int ExceptionCount { get; private set; }

    internal int WarningCount { get; private set; }

    /// <summary>Closes the scope: the flow logs into the stream it logged into before.</summary>
    public void Dispose() => Log.EndScope(this);

    internal void Subscribe(LogHandler handler)
    {
        lock (_handlers)
            _handlers.Add(handler);
    }

    internal void Unsubscribe(LogHandler handler)
    {
        lock (_handlers)
            _handlers.Remove(handler);
    }

    internal void ResetCounts()
    {
        ErrorCount = 0;
        ExceptionCount = 0;
        WarningCount = 0;
    }

    internal void FlushPending()
    {
        while (_pending.TryDequeue(out var entry))
            Deliver(entry.Item1, entry.Item2, entry.Item3);
    }

    internal void Write(string text, string stackTrace, LogLevel level)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
        {
            _pending.Enqueue((text, stackTrace, level));
            return;
        }
        Deliver(text, stackTrace, level);
    }

    private void Deliver(string text, string stackTrace, LogLevel level)
    {
        switch (level)
        {
            case LogLevel.Warning: WarningCount++; break;
            case LogLevel.Error: ErrorCount++; break;
            case LogLevel.Exception: ExceptionCount++; break;
        }
        // An entry a subscriber writes while it handles another waits for the current one to reach every
        // subscriber, then follows it. A subscriber that logs for every entry it receives would loop for
        // ever: past the depth or the count below, its entries are counted but dropped.
        if (_delivering)
        {
            if (_nestedDepth >= MaxNestedDepth || _nested.Count >= MaxNestedEntries)
                _nestedDropped++;
            else
                _nested.Enqueue((text, stackTrace, level, _nestedDepth + 1));
            return;
        }
        _delivering = true;
        try
        {
            DeliverToSubscribers(text, stackTrace, level);
            while (_nested.TryDequeue(out var nested))
            {
                _nestedDepth = nested.Depth;
                DeliverToSubscribers(nested.Text, nested.StackTrace, nested.Level);
            }
            if (_nestedDropped > 0)
            {
                _nestedDepth = MaxNestedDepth;
                DeliverToSubscribers("Log: " + _nestedDropped.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                     " entries written by log subscribers were dropped (a subscriber logs while handling its own entries)",
                                     string.Empty, LogLevel.Warning);
            }
        }
        finally
        {
            _nested.Clear();
            _nestedDepth = 0;
            _nestedDropped = 0;
            _delivering = false;
        }
    }

    private void DeliverToSubscribers(string text, string stackTrace, LogLevel level)
    {
        LogHandler[] handlers;
        lock (_handlers) handlers = _handlers.ToArray();
        var roots = Log.ShortenedRoots;
        if (roots.Length > 0)
        {
            text = Log.Shorten(text, roots);
            stackTrace = Log.Shorten(stackTrace, roots);
        }
        foreach (var handler in handlers)
        {
            try { handler(text, stackTrace, level); }
            catch (Exception) { /* a broken subscriber must not break the log */ }
        }
    }
}
