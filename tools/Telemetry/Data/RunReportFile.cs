using System.Text.Json;

namespace RunningSum.Tools.Telemetry.Data;

/// <summary>Reads the level list of the game's run report (<c>--report FILE</c>), if one lies in the data folder.</summary>
public static class RunReportFile
{
    /// <summary>Run reports larger than this are ignored, bytes.</summary>
    public const long MaxLength = 64L * 1024 * 1024;

    /// <summary>The levels of the report at <paramref name="path"/>, or null when there is none or it does not parse.</summary>
    public static IReadOnlyList<RunReportLevel>? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxLength)
                return null;
            using var stream = info.OpenRead();
            using var document = JsonDocument.Parse(stream);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                return null;
            var list = new List<RunReportLevel>();
            foreach (var level in levels.EnumerateArray())
            {
                if (level.ValueKind != JsonValueKind.Object
                    || !level.TryGetProperty("index", out var index) || !index.TryGetInt32(out var i) || i < 0
                    || !level.TryGetProperty("outcome", out var outcome) || outcome.ValueKind != JsonValueKind.String)
                    return null;
                var cause = level.TryGetProperty("cause", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
                var panels = level.TryGetProperty("panelsBroken", out var p) && p.TryGetInt32(out var n) && n >= 0 ? n : 0;
                list.Add(new RunReportLevel(i, outcome.GetString() == "completed", cause, panels));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
