using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Report;

namespace RunningSum.Tools.Telemetry.Tests.Report;

/// <summary>
/// The report's figures over a handful of installations whose every event is written out here:
/// A (table Tamble) completes 1, fails 2, completes 2, completes 3; B (Tamble_long) completes 1 and fails 2
/// twice; C (Tamble) starts level 1 and closes the game; D has an empty database; E is of schema version 2
/// and F holds no database.
/// </summary>
public sealed class ReportFiguresTests : IDisposable
{
    private readonly DatabaseFixture _fixture = new();
    private readonly ReportFigures _figures;

    public ReportFiguresTests()
    {
        _fixture.Installation("A").Group(0, "LevelTable_Tamble").Group(2, "Loading_on")
            .Complete(20).Fail(5).Complete(30, 0.02).Complete(40).Write();
        _fixture.Installation("B").Group(0, "LevelTable_Tamble_long").Group(2, "Loading_off")
            .Complete(10).Fail(8).Fail(9).Write();
        _fixture.Installation("C").Group(0, "LevelTable_Tamble").Group(2, "Loading_on").Start().Write();
        _fixture.Installation("D").Write();
        _fixture.Installation("E", schemaVersion: 2).Complete().Write();
        Directory.CreateDirectory(Path.Combine(_fixture.Root, "F"));
        _figures = ReportRunner.Read([_fixture.Root], null);
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void FoldersOfAnotherVersionOrWithoutDatabaseAreSkippedAndNamed()
    {
        Assert.Equal(4, _figures.Installations);
        Assert.Equal(2, _figures.Skipped.Count);
        var version = Assert.Single(_figures.Skipped, p => p.Kind == ReadProblemKind.OtherVersion);
        Assert.EndsWith("E", version.Folder);
        Assert.Contains("schema version 2", version.Detail);
        var missing = Assert.Single(_figures.Skipped, p => p.Kind == ReadProblemKind.NoDatabase);
        Assert.EndsWith("F", missing.Folder);
    }

    [Fact]
    public void LevelRowsCountStartsOutcomesAndTimes()
    {
        Assert.Equal([1, 2, 3], _figures.Levels.Select(l => l.Level));
        var one = _figures.Levels[0];
        Assert.Equal((3, 2, 3, 2, 0, 1), (one.Players, one.PlayersCompleting, one.Starts, one.Completions, one.Failures, one.Abandoned));
        Assert.Equal(0, one.FailureRate.Estimate);
        Assert.Equal(15, one.MedianLevelTime, 9);
        Assert.Equal(19, one.P90LevelTime, 9);
        Assert.Equal(16.6, one.MeanFrameMs, 6);

        var two = _figures.Levels[1];
        Assert.Equal((2, 1, 4, 1, 3, 0), (two.Players, two.PlayersCompleting, two.Starts, two.Completions, two.Failures, two.Abandoned));
        Assert.Equal(0.75, two.FailureRate.Estimate, 9);
        Assert.Equal(1, two.MeanRetriesBeforeCompletion, 9);
        Assert.Equal(30, two.MedianLevelTime, 9);
        // Three attempts at 16.6 ms and one at 20 ms.
        Assert.Equal((16.6 * 3 + 20) / 4, two.MeanFrameMs, 6);
        Assert.Equal(3, two.FailuresByCause["unknown"]);
    }

    [Fact]
    public void FunnelCountsPlayersReachingAndWhereTheyStop()
    {
        var step = Assert.Single(_figures.Funnel);
        // D played no level: the share is of the installations that played the table.
        Assert.Equal((1, 3, 1.0, 3), (step.Level, step.PlayersReaching, step.ShareOfPlayers, step.StoppedBeforeNext));
        Assert.Equal([(1, 1, 0), (2, 1, 1), (3, 1, 0)], _figures.Stops.Select(s => (s.Level, s.Players, s.AfterFailure)));
    }

    [Fact]
    public void AbGroupsAreNamedByTheirPrefixAndComparedWithTheFirstGroup()
    {
        Assert.Equal(["LevelTable", "Loading"], _figures.AbTests.Select(t => t.Name));
        var table = _figures.AbTests[0];
        Assert.Equal(1, table.PlayersWithoutGroup);
        Assert.Equal(["Tamble", "Tamble_long"], table.Groups.Select(g => g.Group));
        var (tamble, tambleLong) = (table.Groups[0], table.Groups[1]);
        Assert.Equal((2, 1.5, 3, 4), (tamble.Players, tamble.LevelsPerPlayer.Estimate, tamble.Completions, tamble.Ends));
        Assert.Equal(47.5, tamble.PlayTimePerPlayer.Estimate, 9);
        Assert.Equal((1, 1.0, 1, 3), (tambleLong.Players, tambleLong.LevelsPerPlayer.Estimate, tambleLong.Completions, tambleLong.Ends));
        Assert.False(tambleLong.LevelsPerPlayer.HasBounds, "one player gives no interval");
        var d = Assert.Single(table.Differences);
        Assert.Equal(("Tamble_long", "Tamble"), (d.Group, d.Reference));
        Assert.Equal(-0.5, d.Metrics[AbMetric.LevelsPerPlayer].Difference.Estimate, 9);
        var pooled = d.Metrics[AbMetric.PooledCompletionRate].Difference;
        Assert.Equal(1 / 3.0 - 0.75, pooled.Estimate, 9);
        // One player in the second group: no clustered variance, so no interval and no verdict.
        Assert.False(pooled.HasBounds);
        Assert.Equal("not testable (too few players, or no variation)", ReportDocument.Verdict(d.Metrics[AbMetric.LevelsPerPlayer], false, AbMetric.LevelsPerPlayer));
    }

    [Fact]
    public void WithoutAdEventsRevenueIsZeroAndTheReportSaysSo()
    {
        Assert.Equal(0, _figures.RevenueEvents);
        Assert.All(_figures.AbTests[0].Groups, g => Assert.Equal(0, g.RevenuePerPlayer.Estimate));
        var overview = ReportDocument.Build(_figures, charts: false)[0];
        Assert.Contains(overview.Notes, n => n.Contains("No revenue events"));
    }

    [Fact]
    public void LevelTimeHistogramHoldsEveryCompletion()
    {
        Assert.Equal(4, _figures.LevelTimes.Sum(b => b.Completions));
        // The shortest completion (10 s) opens the first bin; no empty bins before it.
        Assert.Equal((10, 15), (_figures.LevelTimes[0].From, _figures.LevelTimes[0].To));
        // 10 s lies in [10, 15), not in the bin before it.
        Assert.Equal(1, _figures.LevelTimes.Single(b => b.From == 10).Completions);
    }
}
