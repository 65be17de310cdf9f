using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>One level's row: attempts and their outcomes, times and frame rate.</summary>
public sealed record LevelRow(
    int Level,
    int Players,
    int PlayersCompleting,
    int Starts,
    int Completions,
    int Failures,
    int Abandoned,
    IReadOnlyDictionary<string, int> FailuresByCause,
    Interval FailureRate,
    double MeanRetriesBeforeCompletion,
    double MedianLevelTime,
    double P90LevelTime,
    double MeanFrameMs,
    double MeanPanelsBroken);

/// <summary>One step of the funnel: how many players reached a level and how many stopped in the stretch after it.</summary>
public sealed record FunnelRow(int Level, int PlayersReaching, double ShareOfPlayers, int StoppedBeforeNext);

/// <summary>Players whose furthest level is <paramref name="Level"/>, and how many of them ended on a failure there.</summary>
public sealed record StopRow(int Level, int Players, int AfterFailure);

/// <summary>One group of one A/B test.</summary>
public sealed record AbGroupRow(
    string Group,
    int Players,
    Interval LevelsPerPlayer,
    int Completions,
    int Ends,
    Interval CompletionRate,
    Interval PlayTimePerPlayer,
    Interval InterstitialsPerPlayer,
    Interval RevenuePerPlayer);

/// <summary>A group against the test's reference group: each figure as group minus reference.</summary>
public sealed record AbDifferenceRow(
    string Group,
    string Reference,
    Interval LevelsPerPlayer,
    Interval CompletionRate,
    Interval PlayTimePerPlayer,
    Interval InterstitialsPerPlayer,
    Interval RevenuePerPlayer);

/// <summary>One A/B test: its property, its name, its groups and their differences.</summary>
public sealed record AbTest(string Property, string Name, IReadOnlyList<AbGroupRow> Groups, IReadOnlyList<AbDifferenceRow> Differences, int PlayersWithoutGroup);

/// <summary>Frame-rate health of one level: frame times and the render-quality steps its end caused.</summary>
public sealed record HealthRow(int Level, int Attempts, double MeanFrameMs, double P90FrameMs, int StepsUp, int StepsDown, int StepsUnknown);

/// <summary>A bin of the level-time histogram: completed attempts whose level time lies in [From, To).</summary>
public sealed record TimeBin(double From, double To, int Completions);

/// <summary>Everything the report shows, computed once and written as HTML, Markdown and charts.</summary>
public sealed class ReportFigures
{
    public required int Installations { get; init; }
    public required int Attempts { get; init; }
    public required IReadOnlyList<ReadProblem> Skipped { get; init; }
    public required int SkippedRows { get; init; }
    public required IReadOnlyList<LevelRow> Levels { get; init; }
    public required IReadOnlyList<FunnelRow> Funnel { get; init; }
    public required IReadOnlyList<StopRow> Stops { get; init; }
    public required IReadOnlyList<AbTest> AbTests { get; init; }
    public required IReadOnlyList<HealthRow> Health { get; init; }
    public required IReadOnlyList<TimeBin> LevelTimes { get; init; }
    /// <summary>Revenue events seen over all installations; 0 means the revenue columns are zero for want of data.</summary>
    public required int RevenueEvents { get; init; }
    public required int InterstitialEvents { get; init; }
    /// <summary>Installations whose failure causes and panel counts are known (a run report lay beside the database).</summary>
    public required int WithRunReport { get; init; }
}
