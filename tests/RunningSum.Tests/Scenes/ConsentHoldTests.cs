using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Systems;
using RunningSum.Tests.Showcase;

namespace RunningSum.Tests.Scenes;

/// <summary>
/// A consent dialog that opens over a level being played holds the level: the runner stands and the level's
/// game clock stops (the wall-clock level time's hold is checked with a manual clock in the telemetry tests).
/// </summary>
[Collection(ShowcaseCollection.Name)]
public sealed class ConsentHoldTests
{
    [Fact]
    public void WhileTheConsentDialogIsOpenTheRunnerStandsAndTheLevelsTimeStops()
    {
        using var s = new ProgramScene("{\"consentDialogState\":\"Applies\",\"initDelaySeconds\":1.5}", "--ab", "Loading=off");
        var manager = s.Find<Manager>();
        Assert.True(s.RunUntil(() => manager.state == Manager.State.Game, 120), "no level started");
        Assert.True(s.RunUntil(() => s.Scene.Roots.Any(r => r.GetComponentInChildren<GdprDialog>() is not null), 300), "no consent dialog");
        s.Run(2);
        var player = manager.CurrentLevel!.Player!;
        var held = player.Node.Position;
        var time = s.Scene.Clock.Time;
        s.Run(600);
        Assert.Equal(held, player.Node.Position);
        Assert.Equal(time, s.Scene.Clock.Time);

        var dialog = s.Scene.Roots.Select(r => r.GetComponentInChildren<GdprDialog>()).Single(d => d is not null)!;
        s.Tap(s.CentreOf(dialog.Node.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "Accept")));
        var history = manager.Scene.Services.Get<LevelHistory>()!;
        Assert.True(s.RunUntil(() => history.LevelEnds > 0, 3000), "the level never ended");
        var record = history.Levels[0];
        // The ten seconds behind the dialog are not the level's: it took what its frames of play took.
        Assert.True(record.Duration < record.Frames / 60.0 - 9.0,
            $"the level's time {record.Duration:F1} s counts the dialog's ten seconds ({record.Frames} frames)");
        Assert.True(player.CurrentState is Player.State.Stop or Player.State.Goal or Player.State.Dropped or Player.State.Broken);
    }
}
