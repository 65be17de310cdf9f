/*
 * Checks the loading view, the safe area fitting and the level complete image in a bare UiScene,
 * without a running game. The loading tests share RunGauge, which starts the view's wait routine,
 * steps it one frame at a time and records progress and gauge width after each frame, so that list
 * index n is frame n + 1. The safe area tests change the screen's insets and read the anchors and
 * the number of times they were applied. One theory works on ScreenInfo alone, with no scene at
 * all.
 */
using RunningSum.Engine.Platform;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Ui.Screens;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ui;

public sealed class ScreensTests
{
    /// <summary>
    /// A match of 0 fits by width and 1 by height. The limit is 4 / 7, about 0.5714: 1080 / 1920 is
    /// below it, while 1080 / 1890 equals it and must already count as wide enough.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)] // 0.5625: narrower than 4:7, fitted by width
    [InlineData(1080, 1800, 1f)] // 0.6
    [InlineData(1080, 1890, 1f)] // exactly 4:7
    [InlineData(400, 700, 1f)] // exactly 4:7
    [InlineData(1920, 1080, 1f)]
    public void TheLoadingViewMatchesTheWidthOnlyOnScreensNarrowerThanFourToSeven(int width, int height, float match)
    {
        using var ui = new UiScene(width, height);
        var view = LoadingViewBuilder.Build(ui.Scene);

        ui.Run(1);

        Assert.Equal(match, view._canvasScaler!.MatchWidthOrHeight);
    }

    /// <summary>Runs the loading view's wait; the SDK reports ready from the check of frame <paramref name="readyAtCheck"/> on (1-based; 0 never).</summary>
    private static (List<double> Progress, List<float> Widths, float MinWidth) RunGauge(int readyAtCheck)
    {
        using var ui = new UiScene();
        var view = LoadingViewBuilder.Build(ui.Scene);
        var checks = 0;
        // Counts its own calls, so readyAtCheck 61 answers false 60 times and true from then on.
        // The second condition is needed for 0, which the count alone would treat as ready at
        // once.
        view.MediationInitialized = () => ++checks >= readyAtCheck && readyAtCheck > 0;
        var gauge = view._gauge!.Node.GetComponent<RectTransform>()!;
        var progress = new List<double>();
        var widths = new List<float>();
        var routine = ui.Scene.Routines.Start(view.WaitForComplete());
        // Read before the first frame is run, so this is the gauge's starting width.
        var minWidth = gauge.SizeDelta.X;
        // The cap of 1000 frames ends the loop if the routine never finishes; the callers' frame
        // counts then fail instead of the test hanging.
        while (!routine.IsDone && progress.Count < 1000)
        {
            ui.Run(1);
            progress.Add(view.Progress);
            widths.Add(gauge.SizeDelta.X);
        }
        return (progress, widths, minWidth);
    }

    [Fact]
    public void WithTheSdkNeverReadyTheGaugeGainsOneThreeHundredthPerFrameAndIsFullAfter300Frames()
    {
        var (progress, widths, minWidth) = RunGauge(readyAtCheck: 0);

        Assert.Equal(300, progress.Count);
        Assert.Equal(1.0 / 300.0, progress[0], 9);
        Assert.Equal(0.5, progress[149], 6);
        // Compared without a tolerance, so progress must end on exactly 1 and not on a sum of
        // rounded steps.
        Assert.Equal(1.0, progress[^1]);
        // The empty gauge is as wide as it is high, not 0 wide.
        Assert.Equal(LoadingViewBuilder.GaugeHeight, minWidth);
        Assert.Equal(LoadingViewBuilder.GaugeWidth, widths[^1], 3);
    }

    [Fact]
    public void WhenTheSdkTurnsReadyAtPointTwoTheRestFillsInSixtyFrames()
    {
        // Progress is 0.2 after 60 frames; the 61st frame's check sees the SDK ready.
        var (progress, _, _) = RunGauge(readyAtCheck: 61);

        // Index 59 is the 60th frame: 60 / 300 = 0.2. The remaining 0.8 is then spread over 60
        // frames, about 0.0133 each, which makes 120 frames in total.
        Assert.Equal(0.2, progress[59], 6);
        Assert.Equal(120, progress.Count);
        Assert.Equal(0.2 + 0.8 / 60.0, progress[60], 6);
        Assert.Equal(0.8 / 60.0, progress[61] - progress[60], 9);
        Assert.Equal(1.0, progress[^1]);
    }

    [Fact]
    public void WithTheSdkReadyAtTheFirstCheckTheGaugeGainsOneSixtiethPerFrame()
    {
        var (progress, _, _) = RunGauge(readyAtCheck: 1);

        Assert.Equal(60, progress.Count);
        Assert.Equal(1.0 / 60.0, progress[0], 9);
    }

    [Fact]
    public void ASafeAreaThatDoesNotChangeIsAppliedOnceOnTheFirstFrame()
    {
        using var ui = new UiScene();
        var node = ui.Scene.CreateNode("Safe", ui.Canvas);
        var rect = node.AddComponent<RectTransform>();
        rect.Stretch();
        var fitter = node.AddComponent<SafeArea>();

        ui.Run(30);

        // 30 frames with one application show that the fitter acts on a change of the area and not
        // on every frame.
        Assert.Equal(1, fitter.Applications);
        Assert.Equal(new PixelRect(0, 0, 540, 960), fitter.LastSafeArea);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rect.AnchorMin, rect.AnchorMax));
    }

    [Fact]
    public void AChangedSafeAreaMovesTheAnchorsOnTheFrameItHappens()
    {
        using var ui = new UiScene();
        var node = ui.Scene.CreateNode("Safe", ui.Canvas);
        var rect = node.AddComponent<RectTransform>();
        rect.Stretch();
        var fitter = node.AddComponent<SafeArea>();
        ui.Run(2);

        // The order is left, top, right, bottom, and y counts from the bottom. On 540 × 960 the
        // anchors become 27 / 540 = 0.05 and 48 / 960 = 0.05 at the minimum, (540 - 54) / 540 =
        // 0.9 and (960 - 96) / 960 = 0.9 at the maximum.
        ui.Scene.Screen.SafeAreaInsets = (27, 96, 54, 48);
        ui.Run(1);

        Assert.Equal(2, fitter.Applications);
        Assert.Equal(0.05f, rect.AnchorMin.X, 5);
        Assert.Equal(0.05f, rect.AnchorMin.Y, 5);
        Assert.Equal(0.9f, rect.AnchorMax.X, 5);
        Assert.Equal(0.9f, rect.AnchorMax.Y, 5);
    }

    /// <summary>
    /// In the second row 540 - 10 - 20 leaves a width of 510 and 960 - 80 - 40 a height of 840.
    /// Insets larger than the screen are cut back: a left inset of 600 puts x at 539, which leaves
    /// one pixel.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 540, 960)]
    [InlineData(10, 80, 20, 40, 10, 40, 510, 840)]
    [InlineData(600, 0, 600, 0, 539, 0, 1, 960)]
    [InlineData(0, 5000, 0, 5000, 0, 959, 540, 1)]
    public void InsetsLeaveTheRestOfTheScreenSafeAndNeverLessThanOnePixel(int left, int top, int right, int bottom, float x, float y, float w, float h)
    {
        // No size is given here, so the first assert relies on ScreenInfo starting at 540 × 960;
        // resizing to that same size must keep the insets in force.
        var screen = new ScreenInfo { SafeAreaInsets = (left, top, right, bottom) };

        Assert.Equal(new PixelRect(x, y, w, h), screen.SafeArea);
        screen.Resize(540, 960);
        Assert.Equal(new PixelRect(x, y, w, h), screen.SafeArea);
    }

    [Fact]
    public void TheLevelCompleteImageStartsHiddenAndFollowsShowAndHide()
    {
        using var ui = new UiScene();
        var node = ui.Scene.CreateNode("Complete", ui.Canvas);
        node.AddComponent<RectTransform>();
        var image = node.AddComponent<Image>();
        var complete = node.AddComponent<LevelComplete>();
        complete.image = image;

        // The image is assigned before this first frame, after which it must be hidden. Show and
        // Hide are checked with no frame in between, so they must act at once.
        ui.Run(1);
        Assert.False(image.Enabled);
        complete.Show();
        Assert.True(image.Enabled);
        complete.Hide();
        Assert.False(image.Enabled);
    }
}
