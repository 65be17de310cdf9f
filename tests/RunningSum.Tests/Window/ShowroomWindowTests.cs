using System.Globalization;
using Raylib_cs;

namespace RunningSum.Tests.Window;

/// <summary>The showroom in a real window under a virtual X server: what it draws and how it takes a mouse drag.</summary>
[Trait("Category", "Window")]
public sealed class ShowroomWindowTests
{
    [WindowFact]
    public void ScreenshotShowsALitSceneUnderTheSky()
    {
        var dir = WindowRunner.TempDir();
        var shot = Path.Combine(dir.FullName, "showroom.png");

        var (code, output) = WindowRunner.RunScript(
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --scene showroom --frames 90 --screenshot " + WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(dir.FullName));

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        var png = PngPixels.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "the frame is (nearly) uniform: " + png.DistinctColours() + " colours");
        for (var x = 10; x < png.Width; x += 50)
        {
            var sky = png[x, 3];
            Assert.True(sky.B > 200 && sky.B > sky.R + 60 && sky.G > sky.R, "not sky blue at the top (" + x + ", 3): " + sky);
        }
        // The default outline colour (#141A2E) around the meshes.
        var outline = png.CountNear(new Color(20, 26, 46, 255), 14);
        Assert.True(outline > 500, "too few outline pixels: " + outline);
    }

    [WindowFact("xdotool")]
    public void MouseDragArrivesAsPointerEventsInOrderWithItsMovement()
    {
        var dir = WindowRunner.TempDir();
        var log = Path.Combine(dir.FullName, "pointer.log"); // the program writes it into its data folder
        // Press at (100, 600) from the window's top left, move right in eight steps of 25 pixels, release;
        // the program ends by itself after 900 frames (15 seconds at 60 frames per second), which leaves a
        // slow, loaded machine time for the window to appear and for every xdotool step.
        var script = string.Join("\n",
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --scene showroom --frames 900 --data-dir " + WindowRunner.Quote(dir.FullName) + " &",
            "pid=$!",
            "win=$(timeout 300 xdotool search --sync --onlyvisible --name RunningSum | head -n 1)",
            "[ -n \"$win\" ] || { echo 'no window appeared'; kill $pid; exit 3; }",
            "sleep 1.5",
            "xdotool mousemove --window $win 100 600",
            "sleep 0.3",
            "xdotool mousedown 1",
            "sleep 0.3",
            "for x in 125 150 175 200 225 250 275 300; do xdotool mousemove --window $win $x 600; sleep 0.12; done",
            "sleep 0.3",
            "xdotool mouseup 1",
            "sleep 0.5",
            "wait $pid");

        var (code, output) = WindowRunner.RunScript(script, new Dictionary<string, string> { ["RUNNINGSUM_POINTER_LOG"] = "pointer.log" });

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(log), "no pointer events were logged:\n" + output);
        var lines = File.ReadAllLines(log);
        var names = lines.Select(l => l.Split(' ')[0]).ToArray();
        var sequence = string.Join(",", names.Distinct());
        Assert.True(sequence == "down,beginDrag,drag,up,endDrag", "events out of order: " + string.Join(" | ", lines));
        Assert.True(names.SkipWhile(n => n != "drag").TakeWhile(n => n == "drag").Count() == names.Count(n => n == "drag"),
            "drag events are not one run: " + string.Join(" | ", lines));
        var down = Numbers(lines[0]);
        Assert.Equal(100f, down[0], 1f);
        Assert.Equal(960f - 600f, down[1], 1f);
        var drags = lines.Where(l => l.StartsWith("drag ", StringComparison.Ordinal)).Select(Numbers).ToArray();
        Assert.True(drags.Length >= 2, "expected several drag events: " + string.Join(" | ", lines));
        Assert.Equal(200f, drags.Sum(d => d[0]), 1f);
        Assert.Equal(0f, drags.Sum(d => d[1]), 1f);
        Assert.All(drags, d => Assert.True(d[0] > 0f, "a drag moved left: " + d[0]));
    }

    /// <summary>
    /// Drops the event name and parses the remaining fields with the invariant culture, so a
    /// decimal point reads the same under any locale.
    /// </summary>
    private static float[] Numbers(string line) =>
        line.Split(' ').Skip(1).Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}
