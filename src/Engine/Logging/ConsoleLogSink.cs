namespace RunningSum.Engine.Logging;

/// <summary>Writes log entries to standard error, at or above a minimum level; identical entries repeated within a few seconds are counted, not written.</summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly LogLevel _minimum;
    private readonly RepeatLimiter _repeats;

    /// <param name="minimum">Lowest level written.</param>
    /// <param name="time">Real time for the repeat limit (see <see cref="RepeatLimiter"/>); the system's by default.</param>
    public ConsoleLogSink(LogLevel minimum = LogLevel.Info, TimeProvider? time = null)
    {
        _minimum = minimum;
        _repeats = new RepeatLimiter(time);
        Log.MessageReceived += OnMessage;
    }

    /// <summary>
    /// The static event holds a reference to this sink, so without this call it stays alive and
    /// keeps printing.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogLevel level)
    {
        if (level < _minimum || !_repeats.Admit(level, text, stackTrace, out var repeats))
            return;
        var line = "[" + LevelName(level) + "] " + (repeats > 0 ? RepeatLimiter.Repeated(text, repeats) : text);
        try
        {
            Console.Error.WriteLine(stackTrace.Length == 0 ? line : line + Environment.NewLine + stackTrace);
        }
        catch (IOException)
        {
            // A closed or full standard error must not stop the game.
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
