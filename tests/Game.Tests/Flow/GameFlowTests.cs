/*
 * Checks how the game passes from one level attempt to the next: which level is played, its label
 * and mirroring, the slowdown after failures, the saved index, the ad timer and the recorded
 * results. Each test starts its own FlowScenario on a table of LevelFixture entries and disposes
 * it at the end. PlayAttempt runs the current attempt to its end and returns its record; by then
 * the next level, or the failed one again, is already set up. Assertions made after it on the
 * player, label and speed therefore describe the coming attempt, while the record describes the
 * finished one.
 */
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;

namespace RunningSum.Game.Tests.Flow;

public class GameFlowTests
{
    /// <summary>A level whose road ends at z = 4: an unsteered runner drops.</summary>
    private static readonly LevelFixture ShortRoad = new(StartNumber: 50, GoalDistance: 12f, RoadEnd: 4f,
        Nodes: "{\"piece\":\"ground\",\"name\":\"Side\",\"position\":[2.8,0,20],\"scale\":[2,0.5,44]}");

    [Fact]
    public void FreshInstallPlaysTheFirstEntryLabelledLevel1AndMovesOnWhenCompleted()
    {
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: 50), new LevelFixture(StartNumber: 7));
        Assert.Equal(0, s.Manager.LevelIndex);
        Assert.Equal("Level 1", s.Handles.LevelText.Text);
        Assert.Equal(50, s.Player.CurrentNumber);
        var record = s.PlayAttempt();
        Assert.Equal(new[] { "completed" }, new[] { record.Outcome });
        Assert.Equal(3, record.PanelsBroken);
        Assert.Equal(1, s.Manager.LevelIndex);
        Assert.Equal("Level 2", s.Handles.LevelText.Text);
        Assert.Equal(7, s.Player.CurrentNumber);
        // A second store opened on the same file reads the index back, so the new value must be on
        // disk and not only in the scenario's own store.
        Assert.Equal(1, new KeyValueStore(s.Store.FilePath).GetInt("Name_LevelIndex"));
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// The expected flag is odd-numbered blocks of levelIndex / 15: 14 gives block 0, 15 and 29
    /// give block 1, 30 gives block 2 and 45 gives block 3. The rows sit on both sides of the block
    /// edges.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(14, false)]
    [InlineData(15, true)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(45, true)]
    public void EverySecondBlockOf15LevelsIsMirroredWhenTheFlagIsOn(int levelIndex, bool mirrored)
    {
        var piece = "{\"piece\":\"ground\",\"name\":\"Marker\",\"position\":[0.5,0,2],\"scale\":[1,0.5,1]}";
        // The table has a single entry, so every index plays the same level and only the index can
        // change the mirroring.
        using var s = FlowScenario.Start([new LevelFixture(Nodes: piece)], levelIndex, mirror: true);
        Assert.Equal(mirrored, s.Manager.LastMirror);
        // Mirroring negates x: the marker at 0.5 moves to -0.5, while the road centred on 0 stays
        // where it is.
        Assert.Equal(mirrored ? -0.5f : 0.5f, s.Level.Node.FindChild("Marker")!.LocalPosition.X);
        Assert.Equal(0f, s.Level.Node.FindChild("ground")!.LocalPosition.X);
        Assert.Equal("Level " + (levelIndex + 1), s.Handles.LevelText.Text);
    }

    [Fact]
    public void MirroringIsOffWithoutTheFlag()
    {
        using var s = FlowScenario.Start([new LevelFixture()], 15);
        Assert.False(s.Manager.LastMirror);
    }

    [Fact]
    public void ConsecutiveFailuresSlowTheRunnerDownToAFloorAndACompletionResetsIt()
    {
        using var s = FlowScenario.Start(ShortRoad, new LevelFixture());
        Assert.Equal(1f, s.Player.SpeedMultiplier);
        // Each failure multiplies the speed by 0.9: 0.9, 0.81, 0.729. The fourth would give
        // 0.6561, which the floor lifts to 0.7, and the fifth shows that it stays there.
        float[] expected = [0.9f, 0.9f * 0.9f, 0.9f * 0.9f * 0.9f, 0.7f, 0.7f];
        foreach (var multiplier in expected)
        {
            var failure = s.PlayAttempt();
            Assert.Equal(("failed", "dropped"), (failure.Outcome, failure.Cause));
            Assert.Equal(0, s.Manager.LevelIndex);
            Assert.Equal(multiplier, s.Player.SpeedMultiplier, 6);
        }
        // Steer onto the side road, which reaches the goal.
        s.Press();
        // Nine drags of 54 add up to 486 and bring the runner to x = 2.7. The side road is 2 wide
        // around x = 2.8, so it carries him from 1.8 to 3.8.
        for (var i = 0; i < 9; i++)
            s.DragBy(54f);
        s.Release();
        Assert.Equal(2.7f, s.Player.Node.Position.X, 4);
        var completion = s.PlayAttempt();
        Assert.Equal(("completed", (string?)null), (completion.Outcome, completion.Cause));
        Assert.Equal(1, s.Manager.LevelIndex);
        Assert.Equal(1f, s.Player.SpeedMultiplier);
        Assert.Equal(0, s.Manager.CurrentLevelFailCount);
    }

    [Fact]
    public void ASlowedReplayLosesNoMoreToSawsThanTheFirstAttemptOverTheSameRoad()
    {
        // Saws along the short road: every attempt drops at its end after the same stretch of cutting.
        var saws = new[] { 1f, 1.5f, 2f, 2.5f, 3f }.Select(z =>
            "{\"piece\":\"saw\",\"position\":[0,0," + z.ToString(System.Globalization.CultureInfo.InvariantCulture) + "],\"_damage\":1}").ToArray();
        // All saws stand before the road's end at z = 4, so each attempt passes the same five. The
        // start number of 200 is large enough for the runner to outlast them and fail by dropping.
        using var s = FlowScenario.Start(ShortRoad with { StartNumber = 200, Speed = 0.05f, Nodes = [.. ShortRoad.Nodes, .. saws] }, new LevelFixture());
        var lost = new List<(float Multiplier, int Lost)>();
        for (var attempt = 0; attempt < 5; attempt++)
        {
            // Read before the attempt is played, because its failure already sets the multiplier
            // of the next one.
            var multiplier = s.Player.SpeedMultiplier;
            var record = s.PlayAttempt();
            Assert.Equal(("failed", "dropped"), (record.Outcome, record.Cause));
            lost.Add((multiplier, 200 - record.FinalNumber));
        }
        // The five attempts run at 1, 0.9, 0.81, 0.729 and 0.7, so the last one is at the floor.
        Assert.Equal(0.7f, lost[^1].Multiplier, 6);
        // Without a real loss in the first attempt, the comparison below would hold even if the
        // saws cut nothing.
        Assert.True(lost[0].Lost >= 10, "the saws cut " + lost[0].Lost);
        // Counted in game time, the attempt at 0.7 would lose over 40 % more than the first.
        foreach (var (multiplier, taken) in lost)
            Assert.True(taken <= lost[0].Lost, $"at {multiplier} the saws took {taken}, at full speed {lost[0].Lost}");
    }

    [Fact]
    public void ASecondEndOfOneAttemptIsRefusedWithTheStateError()
    {
        using var s = FlowScenario.Start(new LevelFixture());
        // Only the first call ends the attempt. The second Failed and the GameOver each log one
        // state error, which makes the two counted below, and neither raises the fail count.
        s.Level.Failed(0.5f);
        s.Level.Failed(0.5f);
        s.Level.GameOver();
        Assert.Equal(2, s.Errors.Count(e => e == "stateが不正です"));
        Assert.Equal(1, s.Manager.CurrentLevelFailCount);
        // The attempt has already failed, so this returns the record of that end; one level end in
        // the history shows that the refused calls added none.
        var record = s.PlayAttempt();
        Assert.Equal("failed", record.Outcome);
        Assert.Equal(1, s.History.LevelEnds);
    }

    [Fact]
    public void GameStartOutsideThePreparedStateIsRefused()
    {
        // Start leaves the manager in the Game state, so this GameStart comes too late: it logs a
        // single error and leaves the state as it was.
        using var s = FlowScenario.Start(new LevelFixture());
        s.Manager.GameStart();
        Assert.Equal(new[] { "stateが不正です" }, s.Errors);
        Assert.Equal(Manager.State.Game, s.Manager.state);
    }

    /// <summary>
    /// A negative start is raised to 0 before the increment is added: -5 with +1 gives 1, whereas
    /// adding first would give -4 and end at 0. The upper rows go far beyond the three table
    /// entries, as the index itself is not wrapped to the table.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(0, -5, 0)]
    [InlineData(3, -1, 2)]
    [InlineData(3, 2, 5)]
    [InlineData(-5, 1, 1)] // a negative stored index (hand-edited) plays as 0
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)] // saturates instead of wrapping to 0
    public void TheLevelIndexNeverFallsBelowZeroAndIsSavedAtOnce(int start, int increment, int expected)
    {
        using var s = FlowScenario.Start([new LevelFixture(), new LevelFixture(), new LevelFixture()], start);
        s.Manager.LevelIndexIncrement(increment);
        Assert.Equal(expected, s.Manager.LevelIndex);
        // The default of -1 tells a missing key from a saved 0, which matters in the rows that
        // expect 0.
        Assert.Equal(expected, new KeyValueStore(s.Store.FilePath).GetInt("Name_LevelIndex", -1));
    }

    /// <summary>
    /// The limit is inclusive: 29.9 asks for nothing, exactly 30 asks once.
    /// </summary>
    [Theory]
    [InlineData(29.9f, 0)]
    [InlineData(30f, 1)]
    [InlineData(45f, 1)]
    public void AnInterstitialIsRequestedOnlyAfter30SecondsAndTheTimerKeepsRunningWhenNoneWasShown(float timer, int requests)
    {
        using var s = FlowScenario.Start(new LevelFixture());
        var before = s.Manager.SystemService!.SaveData!.interstitialCount;
        s.Manager.InterstitialTimer = timer;
        var check = s.Manager.StartRoutine(s.Manager.CoShowInterstitialIfNeeded());
        // Below the interval the check ends at once: the next level follows without delay.
        Assert.Equal(requests == 0, check.IsDone);
        // One frame lets a pending check finish and adds 1/60 second to the timer.
        s.Run(1);
        Assert.True(check.IsDone);
        Assert.Equal(requests, s.Manager.SystemService.SaveData.interstitialCount - before);
        // No ad is ever displayed here, so the timer is not reset: it went on by the frame's time.
        Assert.Equal(timer + 1f / 60f, s.Manager.InterstitialTimer, 4);
    }

    [Fact]
    public void TheInterstitialTimerCountsGameTimeFromTheFirstLevel()
    {
        using var s = FlowScenario.Start(new LevelFixture());
        var start = s.Manager.InterstitialTimer;
        // Sixty frames of 1/60 second make one second. Taking the difference keeps whatever the
        // timer held after the start out of the result.
        s.Run(60);
        Assert.Equal(1f, s.Manager.InterstitialTimer - start, 3);
    }

    [Fact]
    public void ALevelEndIsRecordedWithItsEntryOutcomeAndDuration()
    {
        // With two entries, index 3 plays entry 3 % 2 = 1, the one starting at 20. The record
        // keeps both the running index and the table entry.
        using var s = FlowScenario.Start([new LevelFixture(), new LevelFixture(StartNumber: 20)], 3);
        var record = s.PlayAttempt();
        Assert.Equal((3, 1, "completed", (string?)null, 20, 2), (record.Index, record.TableEntry, record.Outcome, record.Cause, record.FinalNumber, record.PanelsBroken));
        Assert.InRange(record.Duration, 1.0, 10.0);
        Assert.True(record.Frames > 0);
    }
}
