using System.Numerics;
using RunningSum.Engine.Ui;
using RunningSum.Game.Flow;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;
using RunningSum.Game.Ui;

namespace RunningSum.Game.Tests.Ui;

/// <summary>The overlays in the game scene itself: the loading view at start-up, the hidden code and the makers' page.</summary>
[Collection(GameSceneCollection.Name)]
public sealed class OverlaySceneTests
{
    private static readonly LevelFixture Level = new(GoalDistance: 40f);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 300 + 18)]
    public void TheFirstLevelStartsAfterTheFullGaugeAndThreeTenthsOfASecondOnlyWhenTheGroupAsks(bool displayLoading, int startFrame)
    {
        using var s = FlowScenario.Create([Level, Level]);
        ABTestParameters.Of(s.Host.Scene).DisplayLoading = displayLoading;
        var view = s.Host.Scene.Roots.First(n => n.Name == "LoadingView");
        var shownWhileWaiting = true;

        var frames = 0;
        while (s.Manager.state != Manager.State.Game && frames < 1000)
        {
            s.Run(1);
            if (s.Manager.state != Manager.State.Game)
                shownWhileWaiting &= view.ActiveSelf;
            frames++;
        }

        // Without an ad network the gauge never hears "ready": 300 frames, then 0.3 s at 60 per second.
        Assert.InRange(s.Host.Scene.Clock.FrameCount, startFrame, startFrame + 1);
        Assert.True(shownWhileWaiting, "the loading view was hidden before the first level started");
        Assert.False(view.ActiveSelf, "the loading view is still shown");
    }

    [Fact]
    public void TheHiddenCodeOnTheGameScreenOpensTheDebugMenuWhoseMakersPageJumpsToALevel()
    {
        using var s = FlowScenario.Start(Level, Level, Level);
        var events = UiEventSystem.Of(s.Host.Scene);
        var screen = s.Host.Scene.Screen;
        Vector2 Key(char d) => new(((d - '1') % 3 + 0.5f) * screen.Width / 3f, ((d - '1') / 3 + 0.5f) * screen.Height / 3f);

        foreach (var d in GameSceneBuilder.DebugMenuCode)
        {
            events.InjectPointerDown(0, Key(d));
            s.Run(1);
            events.InjectPointerUp(0, Key(d));
            s.Run(1);
        }

        var menu = s.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<DebugMenuBase>(includeInactive: true)).Single();
        Assert.True(menu.Visible);
        Assert.StartsWith("0: LevelTable_", menu.testGroupText!.Text);
        var page = menu.Node.GetComponentInChildren<MakerPage>(includeInactive: true)!;
        page.StepLevel(2);
        page.jumpButton!.Click();
        Assert.Equal(2, s.Manager.LevelIndex);
        Assert.Equal(Manager.State.Game, s.Manager.state);
        Assert.Equal("Level 3", s.Handles.LevelText.Text);
    }
}
