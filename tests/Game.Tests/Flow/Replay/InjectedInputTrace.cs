using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Tests.Flow.Replay;

/// <summary>
/// A recorded scene run for the replay test: its seed, the level index it began at, the real duration of
/// every frame and every pointer input with the frame it was injected in (through the bot's pointer
/// injector). Stored as JSON. Not the program's <c>--trace</c> file (<c>RunningSum.Replay.InputTrace</c>,
/// raw device input per frame), which has versions of its own.
/// </summary>
public sealed class InjectedInputTrace
{
    /// <summary>Format version of this kind of file (not of the program's trace).</summary>
    public int version { get; set; } = 1;

    /// <summary>The seed of the run's random generator.</summary>
    public int seed { get; set; }

    /// <summary>The stored level index when the run began.</summary>
    public int startLevelIndex { get; set; }

    /// <summary>Real seconds of every frame, in order.</summary>
    public List<double> frameSeconds { get; set; } = new();

    /// <summary>The pointer inputs in order.</summary>
    public List<TracedPointer> events { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    /// <summary>Writes the trace; failures are logged.</summary>
    public void Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(this, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the input trace " + path + ": " + e.Message);
        }
    }

    /// <summary>Reads a trace, or null (logged) when the file is missing or malformed.</summary>
    public static InjectedInputTrace? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the input trace " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Parses a trace; null (logged) when malformed.</summary>
    public static InjectedInputTrace? Parse(string json, string path)
    {
        try
        {
            var trace = JsonSerializer.Deserialize<InjectedInputTrace>(json, Options);
            if (trace is null)
                Log.Error("Input trace " + path + " is empty");
            return trace;
        }
        catch (JsonException e)
        {
            Log.Error("Input trace " + path + " is malformed: " + e.Message);
            return null;
        }
    }
}

/// <summary>One recorded pointer input.</summary>
public sealed class TracedPointer
{
    /// <summary>The frame (the clock's frame counter) it was injected in.</summary>
    public int frame { get; set; }

    /// <summary>"down", "move" or "up".</summary>
    public string action { get; set; } = "move";

    public int pointer { get; set; }

    /// <summary>Screen position in pixels, origin at the bottom left.</summary>
    public float x { get; set; }

    public float y { get; set; }
}
