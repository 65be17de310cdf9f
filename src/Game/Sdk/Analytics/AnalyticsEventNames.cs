namespace RunningSum.Game.Sdk.Analytics;

/// <summary>
/// The names of the events and user properties the game writes into its analytics, in one place: the game
/// sends them and the telemetry tool, which compiles this same file, reads them, so a renamed event cannot
/// drift between the two. The predefined level events carry the analytics service's own names.
/// </summary>
/// <remarks>NOTE: this file is linked into tools/Telemetry; keep it free of any other type.</remarks>
public static class AnalyticsEventNames
{
    public const string AppOpen = "app_open";
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string LevelFail = "zv_level_fail";
    public const string AdHidden = "zv_ad_hidden";
    public const string Revenue = "zv_revenue";
    public const string RenderQuality = "zv_render_quality";

    /// <summary>Prefix of the user properties that hold an installation's A/B groups ("test_group_0" …).</summary>
    public const string TestGroupPrefix = "test_group_";
}
