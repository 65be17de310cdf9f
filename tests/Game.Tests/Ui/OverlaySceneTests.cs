/*
 * Checks the overlays inside the full game flow instead of in a bare UI scene. FlowScenario runs
 * the game frame by frame, and the tests act on it through injected pointer events and then read
 * the manager, the runner and the views. Tap and CentreOf aim at controls where the layout put
 * them, Commands finds the hidden codes, and Steer repeats one drag with the codes on or off. An
 * injected press or release is followed by a frame that lets the scene handle it.
 */
using System.Numerics;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Ui;
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

/// <summary>The overlays in the game scene itself: the loading view at start-up, the hidden code and the makers' page.</summary>
public sealed class OverlaySceneTests
{
    private static readonly LevelFixture Level = new(GoalDistance: 40f);

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 300 + 18)]
    public void TheFirstLevelStartsAfterTheFullGaugeAndThreeTenthsOfASecondOnlyWhenTheGroupAsks(bool displayLoading, int startFrame)
    {
        using var s = FlowScenario.Create([Level, Level]);
        // Set before any frame has run, because the flow decides at the start whether to wait for
        // the gauge.
        ABTestParameters.Of(s.Host.Scene).DisplayLoading = displayLoading;
        var view = s.Host.Scene.Roots.First(n => n.Name == "LoadingView");
        var shownWhileWaiting = true;

        var frames = 0;
        while (s.Manager.state != Manager.State.Game && frames < 1000)
        {
            s.Run(1);
            // The state is read again after the frame: the frame that starts the level also hides
            // the view and must not count as waiting. The limit of 1000 frames ends the loop if
            // the level never starts.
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
        // The keypad of the hidden code, scaled to this scene's screen: '1' is the bottom-left
        // ninth, '9' the top-right one.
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
        // The open menu holds play: the runner stands where it was and no attempt ends behind it.
        var held = s.Player.Node.Position;
        var ends = s.History.LevelEnds;
        s.Run(240);
        Assert.Equal(held, s.Player.Node.Position);
        Assert.Equal(ends, s.History.LevelEnds);
        Assert.False(s.Handles.Controls.Hint.Node.GetComponentsInChildren<Image>().Any(i => i.Node.ActiveInHierarchy), "the drag hint shows through the menu");
        // The makers' page has not been opened here, so the search includes inactive nodes and the
        // button is clicked directly instead of tapped.
        var page = menu.Node.GetComponentInChildren<MakerPage>(includeInactive: true)!;
        // Two steps from the first level select index 2, the last of the three levels given, which
        // the label shows as "Level 3".
        page.StepLevel(2);
        page.jumpButton!.Click();
        Assert.Equal(2, s.Manager.LevelIndex);
        Assert.Equal(Manager.State.Game, s.Manager.state);
        Assert.Equal("Level 3", s.Handles.LevelText.Text);
        // The jumped-to level waits behind the menu and runs once it is closed, with no ad in between.
        var start = s.Player.Node.Position.Z;
        s.Run(200);
        Assert.Equal(start, s.Player.Node.Position.Z);
        menu.OnClickClose();
        s.Run(30);
        Assert.Equal(Manager.State.Game, s.Manager.state);
        Assert.True(s.Player.Node.Position.Z > start + 1f, "the level did not run after the jump");
    }

    private static Vector2 CentreOf(FlowScenario s, Graphic graphic)
    {
        var tree = new UiTree();
        tree.Collect(s.Host.Scene, s.Host.Scene.Screen);
        // Single throws if the graphic is not laid out or is listed twice, so a tap cannot
        // silently go to a wrong place.
        var e = tree.Elements.Single(x => x.Graphic == graphic);
        return new Vector2(e.ScreenRect.X + e.ScreenRect.Width / 2f, e.ScreenRect.Y + e.ScreenRect.Height / 2f);
    }

    private static void Tap(FlowScenario s, Vector2 point)
    {
        var events = UiEventSystem.Of(s.Host.Scene);
        events.InjectPointerDown(0, point);
        s.Run(1);
        events.InjectPointerUp(0, point);
        s.Run(1);
    }

    private static HiddenCommand[] Commands(FlowScenario s) =>
        s.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<HiddenCommand>(includeInactive: true)).ToArray();

    [Fact]
    public void ThePauseAndSoundButtonsInTheKeypadsCornersStillTakeTheirTapsAndTheCodesCountThem()
    {
        using var s = FlowScenario.Start(new LevelFixture(GoalDistance: 60f));
        var controls = s.Handles.Controls;
        var scene = s.Host.Scene;
        Button ButtonOf(string name) => scene.Roots.SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true)).Single(b => b.Node.Name == name);

        // The pause button sits in the top-left ninth (7), the sound button in the top-right one (9).
        Tap(s, CentreOf(s, ButtonOf("SoundButton")));
        Assert.False(controls.Sound.SoundOn, "the tap on the sound button did not reach it");
        Tap(s, CentreOf(s, ButtonOf("PauseButton")));
        Assert.True(controls.Pause.IsOpen, "the tap on the pause button did not reach it");
        Assert.All(Commands(s), c => Assert.EndsWith("97", c.word));
    }

    [Fact]
    public void ASteeringDragFromAKeypadCornerMovesTheRunnerExactlyAsFarWithTheCodesWatchingAsWithout()
    {
        var watched = Steer(commandsOn: true);
        var unwatched = Steer(commandsOn: false);

        // Without this, two runs in which the drag did nothing would be equal and pass.
        Assert.True(unwatched > 0.5f, "the drag did not steer the runner (moved " + unwatched + ")");
        // Exact equality is meant: both runs get the same frames and the same input, so any
        // difference comes from the codes.
        Assert.Equal(unwatched, watched);
    }

    /// <summary>How far a drag from the bottom-left ninth (1), rightwards over three ninths, moves the runner.</summary>
    private static float Steer(bool commandsOn)
    {
        using var s = FlowScenario.Start(new LevelFixture(GoalDistance: 60f));
        // Both runs set the state explicitly, and Commands also returns inactive ones, so no code
        // is left in a state the run did not choose.
        foreach (var command in Commands(s))
            command.Node.SetActive(commandsOn);
        var events = UiEventSystem.Of(s.Host.Scene);
        var screen = s.Host.Scene.Screen;
        var point = new Vector2(screen.Width * 0.1f, screen.Height * 0.15f);
        var x0 = s.Player.Node.Position.X;

        events.InjectPointerDown(0, point);
        s.Run(1);
        // Ten moves of 3 % take the pointer from 0.1 to 0.4 of the width, across the first keypad
        // border at one third, with one frame for each move.
        for (var i = 0; i < 10; i++)
        {
            point += new Vector2(screen.Width * 0.03f, 0f);
            events.InjectPointerMove(0, point);
            s.Run(1);
        }
        events.InjectPointerUp(0, point);
        s.Run(1);
        return s.Player.Node.Position.X - x0;
    }
}
