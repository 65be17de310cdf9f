using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Ui;

namespace RunningSum.Replay;

/// <summary>
/// A recorded run: the seed, whether the bot played, the window size, and per frame its real duration and
/// the raw pointer input the device gave. Played back with the same build, it reproduces the run.
/// </summary>
public sealed class InputTrace
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")] public int Version { get; set; } = CurrentVersion;
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("autoplay")] public bool Autoplay { get; set; }
    [JsonPropertyName("startLevelIndex")] public int StartLevelIndex { get; set; }
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    [JsonPropertyName("frames")] public List<TraceFrame> Frames { get; set; } = new();

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, JsonSerializer.Serialize(this));
    }

    /// <summary>Reads a trace; null (with <paramref name="error"/>) when the file is missing or malformed.</summary>
    public static InputTrace? Load(string path, out string? error)
    {
        error = null;
        try
        {
            var trace = JsonSerializer.Deserialize<InputTrace>(File.ReadAllText(path));
            if (trace is null || trace.Version != CurrentVersion)
            {
                error = "unsupported trace version";
                return null;
            }
            foreach (var frame in trace.Frames)
            {
                if (!double.IsFinite(frame.Seconds) || frame.Seconds < 0)
                {
                    error = "a frame has an invalid duration";
                    return null;
                }
            }
            return trace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error = e.Message;
            return null;
        }
    }
}

/// <summary>One frame of a trace.</summary>
public sealed class TraceFrame
{
    [JsonPropertyName("dt")] public double Seconds { get; set; }

    /// <summary>
    /// Raw input of the frame, as [kind, pointer, x, y] with kind 0 down, 1 move, 2 up, or a key press
    /// as [3, key, 0, 0], or a suspend or resume notice as [4, 1 or 0, 0, 0].
    /// </summary>
    [JsonPropertyName("in")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<float[]>? Input { get; set; }

    internal void Add(PointerInjection injection)
    {
        Input ??= new List<float[]>();
        Input.Add(new[] { (float)injection.Kind, injection.PointerId, injection.Position.X, injection.Position.Y });
    }

    /// <summary>The kind of a key entry.</summary>
    internal const float KeyKind = 3f;

    internal void AddKey(InputKey key)
    {
        Input ??= new List<float[]>();
        Input.Add(new[] { KeyKind, (float)(int)key, 0f, 0f });
    }

    /// <summary>The kind of a suspend or resume entry.</summary>
    internal const float SuspendKind = 4f;

    internal void AddSuspend(bool suspended)
    {
        Input ??= new List<float[]>();
        Input.Add(new[] { SuspendKind, suspended ? 1f : 0f, 0f, 0f });
    }

    /// <summary>Reads a suspend (true) or resume (false) entry.</summary>
    internal static bool TryReadSuspend(float[] entry, out bool suspended)
    {
        suspended = entry.Length == 4 && entry[1] == 1f;
        return entry.Length == 4 && entry[0] == SuspendKind && entry[1] is 0f or 1f;
    }

    /// <summary>Reads a key entry; false for a pointer entry or an unknown key.</summary>
    internal static bool TryReadKey(float[] entry, out InputKey key)
    {
        key = default;
        if (entry.Length != 4 || entry[0] != KeyKind || !(entry[1] >= 1 && entry[1] <= 3))
            return false;
        key = (InputKey)(int)entry[1];
        return Enum.IsDefined(key);
    }

    internal static bool TryRead(float[] entry, out PointerInjection injection)
    {
        injection = default;
        if (entry.Length != 4 || !(entry[0] >= 0 && entry[0] <= 2))
            return false;
        injection = new PointerInjection((PointerInjectionKind)(int)entry[0], (int)entry[1], new Vector2(entry[2], entry[3]));
        return true;
    }
}
