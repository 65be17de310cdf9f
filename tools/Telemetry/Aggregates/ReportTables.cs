using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Aggregates;

/// <summary>
/// Where a level was played: the level table's name ("" when the events did not say) and the level number as
/// shown (index plus one). Levels of different tables are different levels even at the same number.
/// </summary>
public readonly record struct LevelKey(string Table, int Level) : IComparable<LevelKey>
{
    public int CompareTo(LevelKey other)
    {
        var t = string.CompareOrdinal(Table, other.Table);
        return t != 0 ? t : Level.CompareTo(other.Level);
    }

    public static bool operator <(LevelKey left, LevelKey right) => left.CompareTo(right) < 0;
    public static bool operator <=(LevelKey left, LevelKey right) => left.CompareTo(right) <= 0;
    public static bool operator >(LevelKey left, LevelKey right) => left.CompareTo(right) > 0;
    public static bool operator >=(LevelKey left, LevelKey right) => left.CompareTo(right) >= 0;
}

/// <summary>One group of one A/B property: its installations and the per-player sums of the test's metrics.</summary>
/// <param name="Value">The group as stored ("LevelTable_Tamble"); null for installations whose property is empty.</param>
/// <param name="Completion">Completions over ended attempts, one cluster per player.</param>
/// <param name="PlayerRate">Each player's own completion rate (players with an ended attempt).</param>
public sealed record GroupTotals(string Property, string? Value, long Players, MeanSums Levels, MeanSums PlayTime, MeanSums Interstitials,
    MeanSums Revenue, RatioSums Completion, MeanSums PlayerRate);

/// <summary>One level of one table over all installations.</summary>
/// <param name="Entry">The table entry played (−1 when the events did not say).</param>
/// <param name="Failure">Failures over ended attempts, one cluster per player.</param>
/// <param name="FailuresBeforeCompletion">Failures of the players who went on to complete the level.</param>
public sealed record LevelTotals(LevelKey Key, int Entry, long Players, long PlayersCompleting, long Starts, long Completions, long Failures,
    long Abandoned, RatioSums Failure, long FailuresBeforeCompletion, IReadOnlyDictionary<string, long> FailuresByCause, MeanSums Panels);

/// <summary>One level of one table among the installations of one A/B group.</summary>
public sealed record GroupLevelTotals(string Property, string Value, LevelKey Key, long Players, RatioSums Failure);

/// <summary>How many values of one level fell on <paramref name="Tenths"/> (a level time in tenths of seconds, a frame time in tenths of milliseconds).</summary>
public sealed record ValueCount(LevelKey Key, long Tenths, long Count);

/// <summary>Render-quality steps that followed the end of one level.</summary>
public sealed record StepTotals(LevelKey Key, long Up, long Down, long Unknown);

/// <summary>Installations whose furthest level is <paramref name="Key"/>, and how many of them ended on a failure.</summary>
public sealed record FurthestTotals(LevelKey Key, long Players, long LastFailed);

/// <summary>
/// The small tables every report figure is computed from. A folder reader builds them in memory; a store
/// builds them with SQL (grouped by installation, then by group, table and level), so only these come back.
/// </summary>
public sealed class ReportTables
{
    public required long Installations { get; init; }
    /// <summary>Level attempts: ended ones and abandoned ones.</summary>
    public required long Attempts { get; init; }
    public required long RevenueEvents { get; init; }
    public required long InterstitialEvents { get; init; }
    /// <summary>Installations whose failure causes and panel counts are known (a run report lay beside the database).</summary>
    public required long WithRunReport { get; init; }
    /// <summary>Level ends whose level number was rebuilt from the event order, because the events did not carry it.</summary>
    public required long RebuiltLevels { get; init; }
    /// <summary>Level ends left out because they do not carry the level played (a store cannot rebuild it from the event order).</summary>
    public long UnsentLevels { get; init; }
    /// <summary>True when the tables were computed by a store's SQL rather than from data folders.</summary>
    public bool FromStore { get; init; }
    public required IReadOnlyList<GroupTotals> Groups { get; init; }
    public required IReadOnlyList<LevelTotals> Levels { get; init; }
    public required IReadOnlyList<GroupLevelTotals> GroupLevels { get; init; }
    public required IReadOnlyList<ValueCount> LevelTimes { get; init; }
    public required IReadOnlyList<ValueCount> FrameTimes { get; init; }
    public required IReadOnlyList<StepTotals> Steps { get; init; }
    public required IReadOnlyList<FurthestTotals> Furthest { get; init; }
    public IReadOnlyList<ReadProblem> Skipped { get; init; } = [];
    public int SkippedRows { get; init; }
    /// <summary>Installations found more than once (the same id in several folders) and counted once.</summary>
    public int Duplicates { get; init; }
    /// <summary>Where the tables came from, for the report's first line ("3 folders", "sqlite:/data/events.db").</summary>
    public string Source { get; init; } = "";

    /// <summary>A level time or frame time as the tables keep it: tenths, rounded half up.</summary>
    public static long Tenths(double value) => (long)Math.Floor(value * 10 + 0.5);
}
