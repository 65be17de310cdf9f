namespace RunningSum.Tools.Telemetry.Data;

/// <summary>
/// The event and parameter names the game writes into its analytics database, as its event catalogue fixes
/// them. The predefined level events carry the analytics service's own names.
/// </summary>
public static class EventNames
{
    public const string AppOpen = "app_open";
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string LevelFail = "zv_level_fail";
    public const string AdHidden = "zv_ad_hidden";
    public const string Revenue = "zv_revenue";
    public const string RenderQuality = "zv_render_quality";

    /// <summary>Prefix of the user properties that hold an installation's A/B groups.</summary>
    public const string TestGroupPrefix = "test_group_";

    /// <summary>The schema version (<c>PRAGMA user_version</c>) this tool reads.</summary>
    public const int SchemaVersion = 1;

    /// <summary>File name of the analytics database inside a data folder.</summary>
    public const string DatabaseFile = "analytics.db";

    /// <summary>
    /// File name of the game's run report (<c>--report</c>) that the simulator leaves next to the database;
    /// it adds what the events do not carry (failure cause, panels broken, level index).
    /// </summary>
    public const string RunReportFile = "run-report.json";
}
