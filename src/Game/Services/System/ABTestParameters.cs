namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The game's A/B tests and the three switches read from them.
/// NOTE: the drawing and reading of groups is still to be built; until then the switches take their
/// defaults ("Tamble", no loading view, no mirroring).
/// </summary>
public static class ABTestParameters
{
    /// <summary>The table played when no group says otherwise.</summary>
    public const string defaultLevelTableName = "Tamble";

    /// <summary>Tests in index order; position 1 has no test.</summary>
    public static readonly AbTestEntry?[] ABTestEntries =
    [
        new AbTestEntry(0, "LevelTable", ["Tamble", "Tamble_long"]),
        null,
        AbTestEntry.CreateBool(2, "Loading"),
        AbTestEntry.CreateBool(3, "Mirror"),
    ];

    /// <summary>Indices of the tests.</summary>
    public enum AbTest
    {
        LevelTable = 0,
        Loading = 2,
        Mirror = 3,
        Count = 4,
    }

    /// <summary>The level table to play.</summary>
    public static string LevelTableName { get; set; } = defaultLevelTableName;

    /// <summary>Show the loading view before the first level.</summary>
    public static bool DisplayLoading { get; set; }

    /// <summary>Mirror every second block of 15 levels.</summary>
    public static bool MirrorLevel { get; set; }

    /// <summary>The alternative colour scheme; always off.</summary>
    public static bool NewColor => false;

    /// <summary>Sets the switches from the drawn groups; for now, to their defaults.</summary>
    public static void InitializeParameters(SystemService systemService)
    {
        LevelTableName = defaultLevelTableName;
        DisplayLoading = false;
        MirrorLevel = false;
    }
}
