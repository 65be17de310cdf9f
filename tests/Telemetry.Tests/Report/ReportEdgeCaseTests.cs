/*
 * Feeds the report small, odd histories, such as no events, only failures, broken files or rows,
 * and a run report beside the database, and checks the figures that come out. Each test writes its
 * installation through the fixture, reads it with ReportRunner and asserts on the result. The
 * events written here don't name their level, so the expected numbers rest on the reader's own
 * count: a completion moves the player on one level, a failure keeps them on it.
 */
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Report;

namespace RunningSum.Tools.Telemetry.Tests.Report;

public sealed class ReportEdgeCaseTests : IDisposable
{
    private readonly DatabaseFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void EmptyDatabaseCountsAsAnInstallationWithoutLevels()
    {
        // Write still stores the installation id in the meta table, so there is an installation to
        // count even with no events.
        _fixture.Installation("empty").Write();
        var f = ReportRunner.Read([_fixture.Root], null);
        Assert.Equal(1, f.Installations);
        Assert.Empty(f.Levels);
        Assert.Empty(f.Funnel);
        Assert.Empty(f.Skipped);
        // The document still renders, with its charts left out for want of numbers.
        var sections = ReportDocument.Build(f);
        // No section may carry a chart here, although charts are left switched on.
        Assert.All(sections, s => Assert.Null(s.Chart));
    }

    [Fact]
    public void LevelWithoutCompletionHasNoTimesButAFullFailureRate()
    {
        _fixture.Installation("stuck").Fail(4).Fail(6).Write();
        var f = ReportRunner.Read([_fixture.Root], null);
        var level = Assert.Single(f.Levels);
        // Both failures fall on level 1, because failing doesn't advance the level: no
        // completions, two failures, a rate of 2/2 = 1.
        Assert.Equal((1, 0, 2), (level.Level, level.Completions, level.Failures));
        Assert.Equal(1, level.FailureRate.Estimate);
        // Both attempts are one player's: one cluster gives no interval, however many attempts it holds.
        Assert.False(level.FailureRate.HasBounds);
        // With no completion there is nothing to take a median or mean of, and the figures say so
        // with NaN, where 0 would look like a measured time.
        Assert.True(double.IsNaN(level.MedianLevelTime));
        Assert.True(double.IsNaN(level.MeanRetriesBeforeCompletion));
        Assert.Equal(1, Assert.Single(f.Stops).AfterFailure);
    }

    [Fact]
    public void CorruptFileIsSkippedAsUnreadable()
    {
        var folder = Path.Combine(_fixture.Root, "corrupt");
        Directory.CreateDirectory(folder);
        // The file has the expected name but not SQLite's header, so it is found as a database and
        // fails only when read.
        File.WriteAllText(Path.Combine(folder, "analytics.db"), "this is not a database, it only carries the name of one");
        var f = ReportRunner.Read([folder], null);
        Assert.Equal(0, f.Installations);
        Assert.Equal(ReadProblemKind.Unreadable, Assert.Single(f.Skipped).Kind);
    }

    [Fact]
    public void MalformedRowsAreLeftOutAndCounted()
    {
        // One row is not JSON at all, the other is valid JSON but an array where an object is
        // expected. Had either counted as a completion, the last Complete would land beyond level
        // 2.
        _fixture.Installation("odd").Complete(12).Event("level_end", "{not json").Event("level_end", "[1,2]").Complete(13).Write();
        var f = ReportRunner.Read([_fixture.Root], null);
        Assert.Equal(2, f.SkippedRows);
        Assert.Equal([1, 2], f.Levels.Select(l => l.Level));
    }

    [Fact]
    public void RunReportBesideTheDatabaseSuppliesCausesAndPanels()
    {
        var folder = _fixture.Installation("sim").Complete(20).Fail(5).Complete(22).Write();
        // Indexes count from 0, so index 1 is level 2. The three entries match the attempts in
        // order: level 1 completed, level 2 failed, level 2 completed.
        File.WriteAllText(Path.Combine(folder, EventNames.RunReportFile),
            """{"levels":[{"index":0,"outcome":"completed","cause":null,"panelsBroken":4},{"index":1,"outcome":"failed","cause":"dropped","panelsBroken":0},{"index":1,"outcome":"completed","cause":null,"panelsBroken":6}]}""");
        var f = ReportRunner.Read([folder], null);
        Assert.Equal(1, f.WithRunReport);
        Assert.Equal(4, f.Levels[0].MeanPanelsBroken);
        Assert.Equal(1, f.Levels[1].FailuresByCause["dropped"]);
        // The mean covers completed attempts only: including the failed one would give (0 + 6) / 2
        // = 3.
        Assert.Equal(6, f.Levels[1].MeanPanelsBroken);
    }

    [Fact]
    public void RunReportThatDoesNotMatchTheEventsIsIgnored()
    {
        var folder = _fixture.Installation("sim").Complete(20).Fail(5).Write();
        // The events hold two attempts and this report lists one. It is dropped as a whole, so
        // even the matching first attempt isn't used and the failure's cause stays "unknown".
        File.WriteAllText(Path.Combine(folder, EventNames.RunReportFile), """{"levels":[{"index":0,"outcome":"completed","panelsBroken":4}]}""");
        var f = ReportRunner.Read([folder], null);
        Assert.Equal(0, f.WithRunReport);
        Assert.Equal(1, f.Levels[1].FailuresByCause["unknown"]);
    }

    [Fact]
    public void RevenueAndInterstitialsArePerPlayerAndQualityStepsFollowTheLevelPlayed()
    {
        _fixture.Installation("ads").Group(0, "LevelTable_Tamble")
            .Complete(31).Event("zv_render_quality", """{"old_scale":0.5,"new_scale":0.55,"old_msaa":1,"new_msaa":1}""")
            .Event("zv_revenue", """{"placement":"interstitial","revenue":0.012}""")
            .Event("zv_ad_hidden", """{"placement":"interstitial","revenue":0.012,"click":0}""")
            .Fail(3).Event("zv_render_quality", """{"old_scale":0.55,"new_scale":0.55,"old_msaa":2,"new_msaa":1}""")
            .Event("zv_revenue", """{"placement":"banner","revenue":0.001}""")
            .Write();
        var f = ReportRunner.Read([_fixture.Root], null);
        var group = Assert.Single(f.AbTests[0].Groups);
        // Only the two zv_revenue events add up: 0.012 + 0.001. The zv_ad_hidden event repeats the
        // 0.012, and counting it too would give 0.025.
        Assert.Equal(0.013, group.RevenuePerPlayer.Estimate, 9);
        Assert.Equal(1, group.InterstitialsPerPlayer.Estimate);
        // The first step comes after level 1 was completed and still belongs to level 1; the scale
        // rises from 0.5 to 0.55, a step up. The second follows the failure on level 2; the scale
        // is unchanged but msaa falls from 2 to 1, a step down.
        Assert.Equal([(1, 1, 0), (2, 0, 1)], f.Health.Select(h => (h.Level, h.StepsUp, h.StepsDown)));
    }
}
