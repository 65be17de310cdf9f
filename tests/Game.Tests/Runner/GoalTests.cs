/*
 * Plays the goal at the end of a level and checks how its numbered panels break, hold, speed the
 * runner up, shatter and come back whole. Scene tests build their own level through FlowScenario,
 * so no state passes between them, and disposing the scenario ends it. Some step or play the whole
 * run and read the outcome; others call the player or a panel directly to isolate one rule. The
 * last test needs no scene: it checks the colour gradient that the panel colours are compared
 * with.
 */
using RunningSum.Engine.Physics;
using RunningSum.Engine.Rendering;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Runner;

public class GoalTests
{
    [Fact]
    public void ARunnerAt50BreaksThreePanelsSpeedingUpEachTimeAndCompletes2SecondsAfterTheStop()
    {
        // The scene's goal holds the panels 10, 20, 40, 80, …
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: 50, Speed: 0.2f));
        var player = s.Player;
        var goal = s.Handles.Goal;
        var speeds = new List<float>();
        var broken = 0;
        float? stopTime = null;
        float? completionTime = null;
        // The frame limit ends the loop even if the level never completes, so a broken flow fails
        // in the assertions below instead of hanging.
        for (var frame = 0; frame < 2000 && completionTime is null; frame++)
        {
            s.Run(1);
            // A break shows only as a change in the count between two frames. Each one must fall
            // in its own frame, or the list would hold fewer than three speeds.
            if (goal.BrokenCount != broken)
            {
                broken = goal.BrokenCount;
                speeds.Add(player.CurrentSpeed);
            }
            if (stopTime is null && player.CurrentState == Player.State.Stop)
                stopTime = s.Host.Scene.Clock.Time;
            if (completionTime is null && s.Manager.state == Manager.State.GameOver)
                completionTime = s.Host.Scene.Clock.Time;
        }
        Assert.Equal(3, broken);
        // Entering the goal doubles the base speed and each break multiplies it by 1.2: 0.4
        // becomes 0.48, 0.576 and 0.6912. The fourth panel, 80, is more than 50 and holds.
        Assert.Equal([0.2f * 2f * 1.2f, 0.2f * 2f * 1.2f * 1.2f, 0.2f * 2f * 1.2f * 1.2f * 1.2f], speeds);
        Assert.False(goal.Panels[3].IsBroken);
        Assert.Equal(Player.State.Stop, player.CurrentState);
        // Both times are read after a whole frame, so the two seconds are compared to one decimal
        // only.
        Assert.Equal(2.0f, completionTime!.Value - stopTime!.Value, 1);
        // Bounced back 0.65 from 0.25 before the holding panel.
        Assert.Equal(goal.Panels[3].Node.Position.Z - 0.25f - 0.65f, player.Node.Position.Z, 3);
        Assert.Equal("completed", s.PlayAttempt().Outcome);
    }

    [Theory]
    [InlineData(50, 3)]
    [InlineData(5000, 10)] // breaks the last panel too
    [InlineData(1_000_000, 10)]
    public void TheRunnerStopsAtTheFirstPanelThatHoldsOrAfterTheLastAndTheLevelCompletes(int number, int broken)
    {
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: number, Speed: 0.2f));
        var goal = s.Handles.Goal;

        var record = s.PlayAttempt(2000);

        Assert.Equal(("completed", broken), (record.Outcome, record.PanelsBroken));
        // Panels break in order, so the count of broken ones is also the index of the first that
        // held. When none held, that index is past the end and the goal's end stop is used.
        var holdZ = broken < goal.Panels.Count ? goal.Panels[broken].Node.Position.Z : goal.EndStopZ;
        Assert.True(goal.EndStopZ > goal.Panels[^1].Node.Position.Z, "the stop after the last panel must lie behind it");
        Assert.True(holdZ < goal.Node.Position.Z + goal.Ground!.Node.LocalScale.Z, "the runner must stop on the goal's road");
    }

    [Fact]
    public void PanelBreaksSpeedTheRunnerUpToAtMost15TimesItsBaseSpeed()
    {
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: 50, Speed: 0.2f));
        var panel = s.Handles.Goal.Panels[0];
        s.Player.OnGoal();
        // Twenty breaks are more than enough to reach the limit: 2 × 1.2^11 is about 14.9 times
        // the base speed, so the twelfth break would already pass 15.
        for (var i = 0; i < 20; i++)
        {
            s.Player.OnCollideGoalPanel(panel);
            // Making the panel whole again lets one panel stand in for a long row, beyond what the
            // goal itself holds.
            panel.Restore();
        }
        Assert.Equal(0.2f * 15f, s.Player.CurrentSpeed, 5);
        Assert.Equal(Player.State.Goal, s.Player.CurrentState);
    }

    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(9, 10, false)]
    [InlineData(11, 10, true)]
    public void APanelBreaksWhenTheRunnerHasReachedItsNumber(int runner, int panelNumber, bool breaks)
    {
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: runner));
        var panel = s.Handles.Goal.Panels[0];
        // The panel number in each row sets nothing up; it only confirms that the first panel
        // carries the 10 that the rows are built around. Equal numbers break it, one less does
        // not.
        Assert.Equal(panelNumber, panel.Number);
        Assert.Equal(breaks, panel.Collide(s.Player));
        Assert.Equal(breaks, panel.IsBroken);
    }

    [Fact]
    public void ABrokenPanelIsWholeAgainAfterRestoreAndItsPiecesGoAfter3Seconds()
    {
        using var s = FlowScenario.Start(new LevelFixture());
        var panel = s.Handles.Goal.Panels[0];
        var board = panel.Board!;
        var mesh = board.Mesh;
        var vertices = mesh!.VertexCount;
        panel.Break();
        Assert.Equal(8, panel.Pieces.Count);
        Assert.False(board.Node.ActiveSelf);
        Assert.False(panel.Text!.Node.ActiveSelf);
        // Breaking hides the board but must leave its mesh alone, the same object with as many
        // vertices, because the board is shown again after a restore.
        Assert.Same(mesh, board.Mesh);
        Assert.Equal(vertices, mesh.VertexCount);
        // Restore empties the panel's list, so the pieces are copied first to be examined
        // afterwards.
        var pieces = panel.Pieces.ToArray();

        s.Handles.Goal.Restore();
        Assert.Empty(panel.Pieces);
        // Out of play: hidden, held still and on a layer that meets nothing, ready for the next break.
        var stowed = s.Host.Scene.Physics.Layers.NameToLayer(GoalPanel.StowedLayerName);
        Assert.All(pieces, p =>
        {
            Assert.False(p.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(p.GetComponent<RigidBody>()!.IsKinematic);
            Assert.Equal(stowed, p.Layer);
            Assert.Equal(0, s.Host.Scene.Physics.Layers.MeetingMask(stowed));
        });
        Assert.True(board.Node.ActiveSelf && panel.Text.Node.ActiveSelf && !panel.IsBroken);

        panel.Break();
        // At 60 frames per second, 170 frames are about 2.8 seconds and the next 20 bring it to
        // about 3.2, so the two checks lie on either side of the limit.
        s.Run(170);
        Assert.Equal(8, panel.Pieces.Count);
        s.Run(20);
        Assert.Empty(panel.Pieces);
    }

    [Fact]
    public void PanelsAreColouredAlongTheGradientFromFirstToLast()
    {
        using var s = FlowScenario.Start(new LevelFixture());
        var goal = s.Handles.Goal;
        var gradient = ColorGradient.Rainbow();
        var n = goal.Panels.Count;
        // Dividing by n - 1 puts the first panel at 0 and the last at exactly 1; the cast keeps
        // the division from being done in whole numbers.
        for (var i = 0; i < n; i++)
            Assert.Equal(gradient.Evaluate((float)i / (n - 1)), goal.Panels[i].Board!.Material.Color);
        Assert.Equal(gradient.Evaluate(0f), goal.Panels[0].Board!.Material.Color);
        // Each board has its own copy of its material.
        Assert.NotSame(goal.Panels[0].Board!.Material, goal.Panels[1].Board!.Material);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(1f, 5)]
    public void TheGradientBlendsBetweenItsKeys(float time, int key)
    {
        var gradient = new ColorGradient((0f, Color4.Black), (0.2f, Color4.White), (0.5f, new Color4(1, 0, 0)), (1f, new Color4(0, 0, 1)));
        // Key 0 serves both the first key itself and the blend that leaves it: time 0.1 is half of
        // the 0.2 gap, so black and white mix equally. The row with key 5 takes the default arm,
        // the last colour.
        var expected = key switch
        {
            0 when time > 0 => Color4.Lerp(Color4.Black, Color4.White, time / 0.2f),
            0 => Color4.Black,
            1 => Color4.White,
            2 => new Color4(1, 0, 0),
            _ => new Color4(0, 0, 1),
        };
        Assert.Equal(expected, gradient.Evaluate(time));
    }
}
