using RunningSum.Game.Sdk.Analytics;

namespace RunningSum.Tools.Telemetry.Data;

/// <summary>
/// The event and parameter names the game writes into its analytics database: the event names come from the
/// game's own catalogue (<see cref="AnalyticsEventNames"/>, the same source file compiled in here).
/// </summary>
public static class EventNames
{
    public const string AppOpen = AnalyticsEventNames.AppOpen;
    public const string LevelStart = AnalyticsEventNames.LevelStart;
    public const string LevelEnd = AnalyticsEventNames.LevelEnd;
    public const string LevelFail = AnalyticsEventNames.LevelFail;
    public const string AdHidden = AnalyticsEventNames.AdHidden;
    public const string Revenue = AnalyticsEventNames.Revenue;
    public const string RenderQuality = AnalyticsEventNames.RenderQuality;

    /// <summary>Prefix of the user properties that hold an installation's A/B groups.</summary>
    public const string TestGroupPrefix = AnalyticsEventNames.TestGroupPrefix;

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
