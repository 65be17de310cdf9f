/*
 * Prints entries from the static Log from construction until Dispose, and supplies the level names
 * that FileLogSink also writes.
 */
namespace RunningSum.Engine.Logging;

/// <summary>Writes log entries to standard error, at or above a minimum level.</summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly LogLevel _minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info)
    {
        _minimum = minimum;
        Log.MessageReceived += OnMessage;
    }

    /// <summary>
    /// The static event holds a reference to this sink, so without this call it stays alive and
    /// keeps printing.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogLevel level)
    {
        // Relies on LogLevel's rising values: with a minimum of Warning (1), Info (0) is dropped
        // and Error (2) passes.
        if (level < _minimum)
            return;
        var line = "[" + LevelName(level) + "] " + text;
        Console.Error.WriteLine(stackTrace.Length == 0 ? line : line + Environment.NewLine + stackTrace);
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
