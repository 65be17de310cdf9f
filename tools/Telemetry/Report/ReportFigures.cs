using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>One level of one table: attempts and their outcomes, times and frame rate.</summary>
/// <param name="FailureRate">Failures / ended attempts with a player-clustered interval.</param>
/// <param name="DesignEffect">How much wider than independent attempts the clustered variance is.</param>
/// <param name="LowSample">Too few attempts or players for the rate to say much (see <see cref="ReportBuilder.LowSampleAttempts"/>).</param>
public sealed record LevelRow(
    LevelKey Key,
    int Entry,
    long Players,
    long PlayersCompleting,
    long Starts,
    long Completions,
    long Failures,
    long Abandoned,
    IReadOnlyDictionary<string, long> FailuresByCause,
    Interval FailureRate,
    double DesignEffect,
    double MeanRetriesBeforeCompletion,
    double MedianLevelTime,
    double P90LevelTime,
    double MeanFrameMs,
    double MeanPanelsBroken,
    bool LowSample)
{
    public int Level => Key.Level;
}

/// <summary>One step of one table's funnel: players reaching a level (starting it) and how many stopped before the next step.</summary>
public sealed record FunnelRow(string Table, int Level, long PlayersReaching, double ShareOfPlayers, long StoppedBeforeNext);

/// <summary>Players whose furthest level is <paramref name="Level"/> of <paramref name="Table"/>, and how many of them ended on a failure there.</summary>
public sealed record StopRow(string Table, int Level, long Players, long AfterFailure);

/// <summary>One group of one A/B test.</summary>
/// <param name="CompletionRate">Pooled over attempts, player-clustered interval.</param>
/// <param name="PlayerCompletionRate">The mean of each player's own completion rate, Student's t interval.</param>
/// <param name="ExpectedShare">The share of installations the assignment is configured to give this group.</param>
public sealed record AbGroupRow(
    string Group,
    long Players,
    Interval LevelsPerPlayer,
    long Completions,
    long Ends,
    Interval CompletionRate,
    double DesignEffect,
    Interval PlayerCompletionRate,
    Interval PlayTimePerPlayer,
    Interval InterstitialsPerPlayer,
    Interval RevenuePerPlayer,
    double ExpectedShare);

/// <summary>The metrics a test compares; the first five are the verdict family (Holm), the pooled rate is shown beside.</summary>
public enum AbMetric
{
    LevelsPerPlayer,
    PlayerCompletionRate,
    PlayTime,
    Interstitials,
    Revenue,
    PooledCompletionRate,
}

/// <summary>A group against the test's reference group: each metric as group minus reference.</summary>
public sealed record AbDifferenceRow(string Group, string Reference, IReadOnlyDictionary<AbMetric, Comparison> Metrics, IReadOnlyDictionary<AbMetric, double> ReferenceValues);

/// <summary>A group against the reference at one level: failure rates and their difference (Benjamini–Hochberg over the test's levels).</summary>
/// <param name="SameLevel">True when both played the same table's level; false when the groups play different tables and only the number matches.</param>
public sealed record AbLevelRow(string Group, string Reference, int Level, string Table, string ReferenceTable, bool SameLevel,
    long Ends, Interval Rate, long ReferenceEnds, Interval ReferenceRate, Comparison Difference, bool LowSample);

/// <summary>The sample-ratio-mismatch check of a test.</summary>
/// <param name="Configured">True when the shares come from the game's configuration, false when equal shares over the groups seen are assumed.</param>
/// <param name="Unexpected">Groups seen that the configuration does not name.</param>
public sealed record SampleRatioCheck(bool Configured, double ChiSquare, int Df, double P, IReadOnlyList<string> Unexpected, IReadOnlyList<string> Missing)
{
    /// <summary>True when the split is broken: verdicts are withheld.</summary>
    public bool Mismatch => P < SampleRatio.Threshold || Unexpected.Count > 0;

    /// <summary>True when there was nothing to check (one group seen and no configuration).</summary>
    public bool Unchecked => double.IsNaN(P) && Unexpected.Count == 0;
}

/// <summary>One A/B test: its property, its name, its groups and their differences.</summary>
public sealed record AbTest(string Property, string Name, IReadOnlyList<AbGroupRow> Groups, IReadOnlyList<AbDifferenceRow> Differences,
    IReadOnlyList<AbLevelRow> Levels, SampleRatioCheck SampleRatio, long PlayersWithoutGroup, long PlayersWithEmptyGroup);

/// <summary>Frame-rate health of one level: frame times and the render-quality steps its end caused.</summary>
public sealed record HealthRow(LevelKey Key, long Attempts, double MeanFrameMs, double P90FrameMs, long StepsUp, long StepsDown, long StepsUnknown)
{
    public int Level => Key.Level;
}

/// <summary>A bin of the level-time histogram: completed attempts whose level time lies in [From, To).</summary>
public sealed record TimeBin(double From, double To, long Completions);

/// <summary>Everything the report shows, computed once and written as HTML, Markdown and charts.</summary>
public sealed class ReportFigures
{
    public required string Source { get; init; }
    public required long Installations { get; init; }
    public required long Attempts { get; init; }
    public required IReadOnlyList<ReadProblem> Skipped { get; init; }
    public required int SkippedRows { get; init; }
    public required int Duplicates { get; init; }
    public required long RebuiltLevels { get; init; }
    public long UnsentLevels { get; init; }
    /// <summary>True when the figures come from a store's aggregation rather than data folders.</summary>
    public bool FromStore { get; init; }
    public required IReadOnlyList<LevelRow> Levels { get; init; }
    public required IReadOnlyList<FunnelRow> Funnel { get; init; }
    public required IReadOnlyList<StopRow> Stops { get; init; }
    public required IReadOnlyList<AbTest> AbTests { get; init; }
    public required IReadOnlyList<HealthRow> Health { get; init; }
    public required IReadOnlyList<TimeBin> LevelTimes { get; init; }
    /// <summary>Revenue events seen over all installations; 0 means the revenue columns are zero for want of data.</summary>
    public required long RevenueEvents { get; init; }
    public required long InterstitialEvents { get; init; }
    /// <summary>Installations whose failure causes and panel counts are known (a run report lay beside the database).</summary>
    public required long WithRunReport { get; init; }
}
