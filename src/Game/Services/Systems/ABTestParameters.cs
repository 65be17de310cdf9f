using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The game's A/B tests and the three switches read from them. The switches belong to a scene
/// (<see cref="Of"/>); the static properties reach the switches of the scene at work on the calling thread
/// (<see cref="Scene.Current"/>); outside any scene's frame and callbacks, one logged error and the defaults,
/// which no setter keeps (see <see cref="OutsideFrame"/>).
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

    private static AbTestSwitches Current
    {
        get
        {
            if (Scene.Current is { } scene)
                return Of(scene);
            OutsideFrame.Report("ABTestParameters", "the switches' defaults are used and a value set is not kept");
            return new AbTestSwitches();
        }
    }

    /// <summary>The level table to play.</summary>
    public static string LevelTableName
    {
        get => Current.LevelTableName;
        set => Current.LevelTableName = value;
    }

    /// <summary>Show the loading view before the first level.</summary>
    public static bool DisplayLoading
    {
        get => Current.DisplayLoading;
        set => Current.DisplayLoading = value;
    }

    /// <summary>Mirror every second block of 15 levels.</summary>
    public static bool MirrorLevel
    {
        get => Current.MirrorLevel;
        set => Current.MirrorLevel = value;
    }

    /// <summary>The alternative colour scheme; always off.</summary>
    public static bool NewColor => false;

    /// <summary>The switches of <paramref name="scene"/>, made with their defaults on first use.</summary>
    public static AbTestSwitches Of(Scene scene)
    {
        if (scene.Services.Get<AbTestSwitches>() is { } switches)
            return switches;
        switches = new AbTestSwitches();
        scene.Services.Add(switches);
        return switches;
    }

    /// <summary>Sets the switches of the service's scene from its drawn groups; the static properties reach them in that scene's frames.</summary>
    public static void InitializeParameters(SystemService systemService)
    {
        var switches = Of(systemService.Scene);
        switches.LevelTableName = systemService.GetTestGroupStringValue(ABTestEntries[0], defaultLevelTableName) ?? defaultLevelTableName;
        switches.DisplayLoading = systemService.GetTestGroupBoolValue(ABTestEntries[2], false);
        switches.MirrorLevel = systemService.GetTestGroupBoolValue(ABTestEntries[3], false);
    }
}
