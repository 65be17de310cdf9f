using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace RunningSum.Tests.Window;

/// <summary>
/// The game in a real window: what a player reads on the road and in the interface. Scenes that must be
/// caught at one moment are replays of a trace of fixed frame times, so the moment falls on the same frame
/// on every machine.
/// </summary>
[Trait("Category", "Window")]
[Collection(GameWindowCollection.Name)]
public sealed partial class GameWindowTests
{
    private static readonly Color Ink = new(20, 26, 46, 255);

    [WindowFact]
    public void NumberShadowsLeaveNoDashLeftOfABlueEnemysDigits()
    {
        // Level 1 after one second: blue enemies stand on both sides of the road ahead.
        var png = Replay(startLevel: 0, frames: 60, out var output);
        var blobs = BlueBlobs(png);
        Assert.True(blobs.Count >= 2, "expected blue enemies on the road: " + blobs.Count + "\n" + output);
        foreach (var (x0, y0, x1, y1) in blobs)
        {
            // The strip as wide as the digits are tall, left of them across their middle half: a minus sign's place.
            var height = y1 - y0 + 1;
            var dark = 0;
            for (var y = y0 + height / 4; y <= y1 - height / 4; y++)
            {
                for (var x = Math.Max(0, x0 - height); x < x0 - 1; x++)
                {
                    var c = png[x, y];
                    if ((c.R + c.G + c.B) / 3 < 190 && Math.Abs(c.R - c.G) < 30 && c.B - c.R < 60)
                        dark++;
                }
            }
            Assert.True(dark <= 10, "a grey dash of " + dark + " pixels lies left of the blue number at (" + x0 + ", " + y0 + ")");
        }
    }

    [WindowFact]
    public void ABreakShowsItsCauseInWordsDuringTheFailureWait()
    {
        // Level 3 unsteered: the runner meets a larger 9 after about 1.5 s of play and breaks.
        var png = Replay(startLevel: 2, frames: 110, out var output);
        var caption = png.CountNear(new Color(255, 92, 82, 255), 40, 0, 300, png.Width, 180);
        Assert.True(caption > 1500, "no red caption over the road after the break: " + caption + " pixels\n" + output);
    }

    [WindowFact("xdotool")]
    public void TheDragHintShowsUntilTheFirstDragAndThenHides()
    {
        var before = Replay(startLevel: 0, frames: 60, out var output);
        var hintBefore = HintInk(before);
        Assert.True(hintBefore > 300, "no drag hint on level 1 before any drag: " + hintBefore + "\n" + output);

        var dir = WindowRunner.TempDir();
        var shot = Path.Combine(dir.FullName, "dragged.png");
        var (code, log) = RunOnAFreshDisplay(Script(dir, shot, 900,
            "xdotool mousemove --window $win 270 700", "sleep 0.2", "xdotool mousedown 1", "sleep 0.2",
            "for x in 290 310 330 350; do xdotool mousemove --window $win $x 700; sleep 0.1; done",
            "xdotool mouseup 1"));
        Assert.True(code == 0 && File.Exists(shot), "exit code " + code + ":\n" + log);
        var hintAfter = HintInk(PngPixels.Load(shot));
        Assert.True(hintAfter < hintBefore / 5, "the hint still shows after a drag: " + hintAfter + " outline pixels (before: " + hintBefore + ")");
    }

    [WindowFact("xdotool")]
    public void AQuickTapOnTheSoundButtonSwitchesTheSoundOff()
    {
        var dir = WindowRunner.TempDir();
        var shot = Path.Combine(dir.FullName, "tapped.png");
        // xdotool's click presses and releases at once: both land inside one frame.
        var (code, log) = RunOnAFreshDisplay(Script(dir, shot, 900, "xdotool mousemove --window $win 484 157", "sleep 0.3", "xdotool click 1"));
        Assert.True(code == 0, "exit code " + code + ":\n" + log);
        var prefs = File.ReadAllText(Path.Combine(dir.FullName, "prefs.json"));
        Assert.True(prefs.Contains("\\u0022soundEnabled\\u0022:false", StringComparison.Ordinal), "the quick tap did not switch the sound off: " + prefs);
    }

    [WindowFact("xdotool")]
    public void AReplaysWindowComesIntoViewAsALiveRunsDoes()
    {
        // The window opens hidden and shows itself with its first frame; a replay feeds its own input, so
        // showing it must not hang on the window's input step.
        var dir = WindowRunner.TempDir();
        var trace = WriteTrace(dir, startLevel: 0, frames: 600);
        var (code, log) = RunOnAFreshDisplay(string.Join("\n",
            "dotnet \"$RUNNINGSUM_DLL\" --replay " + WindowRunner.Quote(trace) + " --data-dir " + WindowRunner.Quote(dir.FullName) + " &",
            "pid=$!",
            "win=$(timeout 300 xdotool search --sync --onlyvisible --name RunningSum | head -n 1)",
            "[ -n \"$win\" ] || { echo 'the window never came into view'; kill $pid; wait $pid; exit 3; }",
            "wait $pid"));
        Assert.True(code == 0, "exit code " + code + ":\n" + log);
    }

    /// <summary>A shell script that starts the game, waits for its window, runs <paramref name="steps"/> and waits for the end.</summary>
    private static string Script(DirectoryInfo dir, string shot, int frames, params string[] steps) => string.Join("\n", new[]
    {
        "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --frames " + frames + " --screenshot " + WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(dir.FullName) + " &",
        "pid=$!",
        "win=$(timeout 300 xdotool search --sync --onlyvisible --name RunningSum | head -n 1)",
        "[ -n \"$win\" ] || { echo 'no window appeared'; kill $pid; exit 3; }",
        // Wait until the level table has loaded, which the first level follows.
        "for i in $(seq 300); do grep -q 'LevelTable: ' " + WindowRunner.Quote(Path.Combine(dir.FullName, "log.txt")) + " 2>/dev/null && break; sleep 0.1; done",
        "sleep 1",
    }.Concat(steps).Concat(new[] { "wait $pid" }));

    /// <summary>
    /// Runs <paramref name="script"/> under its own X server, once more when GLFW could not open the display
    /// that xvfb-run had just started (another test's server took the number): that says nothing about the game.
    /// </summary>
    private static (int Code, string Output) RunOnAFreshDisplay(string script)
    {
        var result = WindowRunner.RunScript(script);
        for (var attempt = 0; attempt < 2 && result.Code != 0 && result.Output.Contains("Failed to open display", StringComparison.Ordinal); attempt++)
            result = WindowRunner.RunScript(script);
        return result;
    }

    /// <summary>Dark outline pixels where the hint's words stand.</summary>
    private static int HintInk(PngPixels png) => png.CountNear(Ink, 30, 110, 770, 320, 110);

    /// <summary>
    /// Replays <paramref name="frames"/> frames of 1/60 s from <paramref name="startLevel"/>, without input or
    /// steered by the bot, and loads the last frame.
    /// </summary>
    private static PngPixels Replay(int startLevel, int frames, out string output, bool autoplay = false)
    {
        var dir = WindowRunner.TempDir();
        var trace = WriteTrace(dir, startLevel, frames, autoplay);
        var shot = Path.Combine(dir.FullName, "replay.png");
        var (code, log) = RunOnAFreshDisplay("dotnet \"$RUNNINGSUM_DLL\" --replay " + WindowRunner.Quote(trace) + " --screenshot " + WindowRunner.Quote(shot) +
                                             " --data-dir " + WindowRunner.Quote(dir.FullName));
        output = log;
        Assert.True(code == 0 && File.Exists(shot), "exit code " + code + ", no screenshot:\n" + log);
        return PngPixels.Load(shot);
    }

    /// <summary>Writes a trace of <paramref name="frames"/> frames of 1/60 s without input from <paramref name="startLevel"/> (the bot steering when <paramref name="autoplay"/>); returns its path.</summary>
    private static string WriteTrace(DirectoryInfo dir, int startLevel, int frames, bool autoplay = false)
    {
        var trace = Path.Combine(dir.FullName, "trace.json");
        var frameList = new object[frames];
        for (var i = 0; i < frames; i++)
            frameList[i] = new Dictionary<string, double> { ["dt"] = 1.0 / 60.0 };
        File.WriteAllText(trace, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["version"] = 1, ["seed"] = 0, ["autoplay"] = autoplay, ["startLevelIndex"] = startLevel,
            ["width"] = 540, ["height"] = 960, ["frames"] = frameList,
        }));
        return trace;
    }

    /// <summary>Bounding boxes of the blue digits' blobs from row <paramref name="top"/> down (at least 40 pixels each); by default below the interface's top row.</summary>
    private static List<(int X0, int Y0, int X1, int Y1)> BlueBlobs(PngPixels png, int top = 250)
    {
        var seen = new bool[png.Width * png.Height];
        var blobs = new List<(int, int, int, int)>();
        var stack = new Stack<(int X, int Y)>();
        bool Blue(int x, int y)
        {
            var c = png[x, y];
            return c.B > 200 && c.R < 120 && c.B - c.R > 100 && c.G < 180;
        }
        for (var y = top; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (seen[y * png.Width + x] || !Blue(x, y))
                    continue;
                var (x0, y0, x1, y1, count) = (x, y, x, y, 0);
                seen[y * png.Width + x] = true;
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    count++;
                    (x0, y0, x1, y1) = (Math.Min(x0, px), Math.Min(y0, py), Math.Max(x1, px), Math.Max(y1, py));
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                    {
                        if (nx < 0 || ny < top || nx >= png.Width || ny >= png.Height || seen[ny * png.Width + nx] || !Blue(nx, ny))
                            continue;
                        seen[ny * png.Width + nx] = true;
                        stack.Push((nx, ny));
                    }
                }
                if (count >= 40)
                    blobs.Add((x0, y0, x1, y1));
            }
        }
        return blobs;
    }
}

/// <summary>
/// The game's window tests run one at a time and apart from other tests: each starts its own X server, and
/// several starting at once on a loaded machine can leave GLFW without a display.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection
{
    public const string Name = "Game window";
}
