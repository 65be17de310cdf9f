namespace RunningSum.Tools.Telemetry.Data;

/// <summary>Everything one analytics database holds about its installation.</summary>
public sealed class Installation
{
    /// <summary>The installation id from the meta table (the folder's name when the table lacks it).</summary>
    public required string Id { get; init; }

    /// <summary>The data folder the database was read from.</summary>
    public required string Folder { get; init; }

    /// <summary>A/B groups by user-property name ("test_group_0" → "LevelTable_Tamble"); empty values left out.</summary>
    public required IReadOnlyDictionary<string, string> Groups { get; init; }

    /// <summary>A/B properties stored without a value ("test_group_1" = null or ""): the installation is in no group of that test.</summary>
    public IReadOnlyList<string> EmptyGroups { get; init; } = [];

    /// <summary>Events in sequence order.</summary>
    public required IReadOnlyList<AnalyticsEvent> Events { get; init; }

    /// <summary>Level attempts from the game's run report next to the database, or null (see <see cref="EventNames.RunReportFile"/>).</summary>
    public IReadOnlyList<RunReportLevel>? RunReportLevels { get; init; }
}
