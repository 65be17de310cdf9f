using System.Globalization;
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

    /// <summary>The bot's player settings (as <c>--player</c> takes them) when it played like a person; absent for the perfect bot.</summary>
    [JsonPropertyName("player")] public string? Player { get; set; }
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

    /// <summary>Largest trace file that is read, in bytes (about 20 hours of frames without input).</summary>
    public const int MaxFileBytes = 32 << 20;

    /// <summary>Longest frame a trace may hold, in seconds; the clock caps frames far below it anyway.</summary>
    public const double MaxFrameSeconds = 10.0;

    /// <summary>Most pointer entries one frame may hold.</summary>
    public const int MaxInputsPerFrame = 64;

    /// <summary>Largest pointer id or screen coordinate in a trace, in pixels.</summary>
    public const float MaxCoordinate = 1 << 20;

    /// <summary>
    /// Reads and checks a trace; null (with a one-line <paramref name="error"/>) when the file is missing,
    /// too large, not JSON, or holds a value a replay cannot use. The read is bounded, so an endless
    /// device file is refused rather than read into memory.
    /// </summary>
    public static InputTrace? Load(string path, out string? error)
    {
        error = null;
        try
        {
            var bytes = ReadBounded(path, MaxFileBytes, out error);
            if (bytes is null)
                return null;
            var trace = JsonSerializer.Deserialize<InputTrace>(bytes);
            error = trace is null ? "the file holds no trace" : trace.Problem();
            return error is null ? trace : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            error = e is JsonException ? "not a trace (" + Engine.Logging.LogText.Cut(e.Message) + ")" : e.Message;
            return null;
        }
    }

    /// <summary>What makes the trace unusable, or null when every value is fit for a replay.</summary>
    private string? Problem()
    {
        if (Version != CurrentVersion)
            return "unsupported trace version " + Version.ToString(CultureInfo.InvariantCulture);
        if (StartLevelIndex < 0)
            return "the start level index is negative";
        if (Player is not null)
        {
            if (!Autoplay)
                return "player settings are given for a run the bot did not play";
            if (Game.Play.Autoplay.PlayerModel.Parse(Player, 0, out var playerError) is null)
                return "the player settings are invalid (" + Engine.Logging.LogText.Cut(playerError ?? string.Empty) + ")";
        }
        if (Frames is null)
            return "the trace has no frames";
        for (var i = 0; i < Frames.Count; i++)
        {
            var frame = Frames[i];
            var where = "frame " + i.ToString(CultureInfo.InvariantCulture);
            if (frame is null)
                return where + " is null";
            if (!double.IsFinite(frame.Seconds) || frame.Seconds < 0 || frame.Seconds > MaxFrameSeconds)
                return where + " has an invalid duration";
            if (frame.Input is not { } input)
                continue;
            if (input.Count > MaxInputsPerFrame)
                return where + " holds more than " + MaxInputsPerFrame.ToString(CultureInfo.InvariantCulture) + " pointer entries";
            foreach (var entry in input)
            {
                if (!TraceFrame.IsValid(entry))
                    return where + " has a malformed pointer entry (expected [kind 0-2, pointer, x, y], a key [3, key, 0, 0] or a suspend notice [4, 0 or 1, 0, 0])";
            }
        }
        return null;
    }

    /// <summary>At most <paramref name="limit"/> bytes of <paramref name="path"/>; null (with the reason) when there are more.</summary>
    private static byte[]? ReadBounded(string path, int limit, out string? error)
    {
        error = null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // NOTE: a device or pipe reports no length; only reading tells how much there is.
        var buffer = new byte[stream.CanSeek ? (int)Math.Min(stream.Length + 1, limit + 1L) : 81920];
        var used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    error = "larger than " + (limit >> 20).ToString(CultureInfo.InvariantCulture) + " MiB";
                    return null;
                }
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, limit + 1L));
            }
            var n = stream.Read(buffer, used, buffer.Length - used);
            if (n == 0)
                break;
            used += n;
        }
        if (used > limit)
        {
            error = "larger than " + (limit >> 20).ToString(CultureInfo.InvariantCulture) + " MiB";
            return null;
        }
        Array.Resize(ref buffer, used);
        return buffer;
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
        if (entry.Length != 4 || entry[0] != KeyKind || entry[1] is not (1f or 2f or 3f))
            return false;
        key = (InputKey)(int)entry[1];
        return Enum.IsDefined(key);
    }

    /// <summary>
    /// Whether <paramref name="entry"/> is a pointer entry [kind 0, 1 or 2, pointer id, x, y] with finite, bounded
    /// values, a key entry [3, key, 0, 0] of a known key, or a suspend entry [4, 1 or 0, 0, 0].
    /// </summary>
    internal static bool IsValid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] float[]? entry)
    {
        if (entry is null || entry.Length != 4)
            return false;
        if (entry[0] == KeyKind)
            return TryReadKey(entry, out _);
        if (entry[0] == SuspendKind)
            return TryReadSuspend(entry, out _);
        if (entry[0] is not (0f or 1f or 2f))
            return false;
        for (var k = 1; k < 4; k++)
        {
            if (!float.IsFinite(entry[k]) || MathF.Abs(entry[k]) > InputTrace.MaxCoordinate)
                return false;
        }
        return true;
    }

    internal static bool TryRead(float[]? entry, out PointerInjection injection)
    {
        injection = default;
        if (!IsValid(entry))
            return false;
        injection = new PointerInjection((PointerInjectionKind)(int)entry[0], (int)entry[1], new Vector2(entry[2], entry[3]));
        return true;
    }
}
