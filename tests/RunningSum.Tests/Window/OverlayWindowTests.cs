using Raylib_cs;

namespace RunningSum.Tests.Window;

/// <summary>
/// The screens and overlays in a real 540 × 960 window driven by real mouse clicks and drags: the debug
/// menu opened by its hidden code, the frame-rate view, the touch cursor and the loading view. F9 makes
/// the program write numbered screenshots into its data folder at the moment it matters.
/// </summary>
[Trait("Category", "Window")]
public sealed class OverlayWindowTests
{
    private static readonly Color MenuPanel = new(23, 31, 56, 255);
    private static readonly Color SwitchOn = new(64, 199, 107, 255);
    private static readonly Color FpsText = new(191, 255, 179, 255);
    private static readonly Color Sleeve = new(66, 133, 242, 255);
    private static readonly Color Gold = new(255, 189, 41, 255);
    private static readonly Color DebuggerPage = new(21, 23, 30, 255);

    /// <summary>Shell helpers: the program in the background, its window, clicks held for a few frames, a screenshot key.</summary>
    private static string Script(string arguments, string dataDir, params string[] steps) => string.Join("\n",
        new[]
        {
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 " + arguments + " --data-dir " + WindowRunner.Quote(dataDir) + " &",
            "pid=$!",
            "win=$(timeout 300 xdotool search --sync --onlyvisible --name RunningSum | head -n 1)",
            "[ -n \"$win\" ] || { echo 'no window appeared'; kill $pid; exit 3; }",
            // Presses and keys are held for several frames, so that a slow frame on a loaded machine cannot swallow them.
            "tap() { xdotool mousemove --window $win $1 $2; sleep 0.2; xdotool mousedown 1; sleep 0.35; xdotool mouseup 1; sleep 0.35; }",
            "shot() { xdotool keydown F9; sleep 0.35; xdotool keyup F9; sleep 0.8; }",
            "sleep 4",
        }.Concat(steps).Concat(new[] { "kill $pid 2>/dev/null; wait $pid; exit 0" }));

    private static PngPixels Shot(string dir, int n, string output)
    {
        var path = Path.Combine(dir, "shot-" + n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        Assert.True(File.Exists(path), "screenshot " + n + " was not written:\n" + output);
        var png = PngPixels.Load(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return png;
    }

    [WindowFact("xdotool")]
    public void TheDebugMenuOpensFromItsCodeShowsTheFrameRateViewAndTheMediationDebuggerAndCloses()
    {
        var dir = WindowRunner.TempDir().FullName;
        // No ad fills, so that no interstitial at a level's end covers the menu while the test goes on.
        File.WriteAllText(Path.Combine(dir, "ad-network.json"), "{\"fillRate\":0}");
        // The code 713713: top left, bottom left, bottom right, twice; ninths of a 540 × 960 window, rows from the top.
        var script = Script("--frames 6000", dir,
            // Entered again (overlapping entries count) should a press be lost on a loaded machine.
            "for attempt in 1 2 3; do",
            "  for k in 7 1 3 7 1 3; do case $k in 7) tap 90 160;; 1) tap 90 800;; 3) tap 450 800;; esac; done",
            "  sleep 3; grep -q 'Debug menu shown' " + WindowRunner.Quote(Path.Combine(dir, "log.txt")) + " && break",
            "done",
            "shot",
            // The frame-rate switch, the mediation debugger's button, the debugger's own close button and the
            // menu's close button, where the templates put them at 540 × 960.
            "tap 435 510", "sleep 1.5", "shot",
            "tap 270 590", "sleep 1.5", "shot",
            "tap 270 900", "sleep 0.5", "tap 410 820", "sleep 1", "shot");

        var (code, output) = WindowRunner.RunScript(script);

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        var open = Shot(dir, 1, output);
        var withFps = Shot(dir, 2, output);
        var debugger = Shot(dir, 3, output);
        var closed = Shot(dir, 4, output);
        // The panel's empty stretch between the mediation button and the bottom buttons.
        Assert.True(open.CountNear(MenuPanel, 12, 60, 640, 420, 120) > 40_000, "no debug menu panel after the code");
        Assert.True(withFps.CountNear(SwitchOn, 20, 380, 480, 110, 60) > 2000, "the frame-rate switch is not on");
        Assert.True(withFps.CountNear(FpsText, 30, 0, 860, 300, 100) > 150, "no frame-rate text at the bottom left");
        // The drawn mediation debugger lies over the menu: its dark page where the menu's panel was.
        Assert.True(debugger.CountNear(MenuPanel, 12, 60, 640, 420, 120) < 2000, "the menu's panel shows through the mediation debugger");
        Assert.True(debugger.CountNear(DebuggerPage, 10, 60, 640, 420, 120) > 40_000, "no mediation debugger after its button");
        Assert.True(closed.CountNear(MenuPanel, 12, 60, 640, 420, 120) < 2000, "the menu is still open after Close");
        Assert.True(closed.CountNear(FpsText, 30, 0, 860, 300, 100) > 150, "the frame-rate view went away with the menu");
    }

    [WindowFact("xdotool")]
    public void TheTouchCursorFollowsARealDragAndLeavesARippleWhereTheScreenWasTapped()
    {
        var dir = WindowRunner.TempDir().FullName;
        var script = Script("--cursor --frames 6000", dir,
            "xdotool mousemove --window $win 200 700; sleep 0.2; xdotool mousedown 1; sleep 0.2",
            "for x in 230 260 290 320 350 380 400; do xdotool mousemove --window $win $x 700; sleep 0.1; done",
            "sleep 0.8", "shot",
            "xdotool mouseup 1; sleep 0.5",
            // A tap on the sky beside the road, then the screenshot while its ripple grows.
            "xdotool mousemove --window $win 60 300; sleep 0.8; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.15",
            "shot");

        var (code, output) = WindowRunner.RunScript(script);

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        var dragging = Shot(dir, 1, output);
        var tapped = Shot(dir, 2, output);
        // The hand's hot spot is its fingertip: the hand hangs below and to the right of the pointer.
        Assert.True(dragging.CountNear(Sleeve, 24, 360, 700, 120, 140) > 300, "no hand where the drag ended");
        Assert.True(dragging.CountNear(Sleeve, 24, 160, 700, 120, 140) < 100, "a hand is still where the drag began");
        // The ripple's white ring above the tapped point, where neither the hand nor the road lies.
        var ring = tapped.CountNear(new Color(255, 255, 255, 255), 25, 15, 240, 90, 52);
        var before = dragging.CountNear(new Color(255, 255, 255, 255), 25, 15, 240, 90, 52);
        Assert.True(ring > before + 30, "no ripple above the tap: " + ring + " white pixels there, " + before + " before");
    }

    [WindowFact]
    public void TheLoadingViewShowsInTheFirstFramesWhenItsGroupIsForcedOnBehindTheSafeAreaInsets()
    {
        var dir = WindowRunner.TempDir().FullName;
        var shot = Path.Combine(dir, "loading.png");

        var (code, output) = WindowRunner.RunScript("dotnet \"$RUNNINGSUM_DLL\" --seed 0 --ab Loading=on --safe-area 0,60,0,40 --frames 20 --screenshot " +
            WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(dir));

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        var png = PngPixels.Load(shot);
        Assert.True(png.CountNear(Gold, 30, 0, 300, 540, 260) > 3000, "no gold title ('Sum') on the loading view");
        Assert.True(png.CountNear(Gold, 30, 100, 600, 340, 80) > 30, "no gauge on the loading view");
        Assert.True(png.CountNear(new Color(8, 9, 14, 255), 4, 0, 0, 540, 60) > 540 * 58, "the top inset is not dark");
        Assert.True(png.CountNear(new Color(8, 9, 14, 255), 4, 0, 920, 540, 40) > 540 * 38, "the bottom inset is not dark");
    }
}
