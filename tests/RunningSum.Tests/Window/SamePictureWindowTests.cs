namespace RunningSum.Tests.Window;

/// <summary>
/// The renderer's shortcuts draw the very picture of the long way round: a replayed run, with the camera moving
/// along the course, at both window sizes, against the same run with each shortcut switched off. The shadow pass
/// clears and draws only the casters' bounds in the light's view (plus what the last frame drew) instead of the
/// whole map; the anti-aliasing resolve of a target of the window's size fetches its centre unfiltered; the sky
/// is drawn only where nothing covers it.
/// </summary>
[Trait("Category", "Window")]
public sealed class SamePictureWindowTests
{
    // Tolerance in levels of 255 and the share of pixels allowed beyond it: the sky painted by the resolve pass
    // everywhere (instead of by the scene only where nothing covers it) differs by its dither's rounding and
    // where the anti-aliasing takes that up along an edge.
    private static readonly (string Variable, string Value, string Way, int Tolerance, double Share)[] LongWays =
    {
        ("RUNNINGSUM_SHADOW_CLEAR", "full", "the whole shadow map cleared", 0, 0),
        ("RUNNINGSUM_FXAA_CENTRE", "filtered", "the resolve's centre fetched filtered", 0, 0),
        ("RUNNINGSUM_SKY", "resolve", "the sky painted by the resolve pass", 3, 0.001),
    };

    [WindowFact]
    public void EveryShortcutGivesThePictureOfTheLongWayAtBothSizes()
    {
        var dir = WindowRunner.TempDir();
        foreach (var size in new[] { "540x960", "1080x1920" })
        {
            // A replay keeps the recorded window size.
            var trace = Path.Combine(dir.FullName, size + ".trace");
            var (code, output) = WindowRunner.RunScript(
                "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --autoplay --frames 150 --window " + size + " --record " + WindowRunner.Quote(trace) +
                " --data-dir " + WindowRunner.Quote(Path.Combine(dir.FullName, size + "-record")));
            Assert.True(code == 0 && File.Exists(trace), "recording failed, exit code " + code + ":\n" + output);

            var shortcuts = Replay(dir, trace, size + "-shortcuts", null);
            foreach (var (variable, value, way, tolerance, allowed) in LongWays)
            {
                var longWay = Replay(dir, trace, size + "-" + value, (variable, value));
                var share = shortcuts.ShareDifferent(longWay, tolerance);
                Assert.True(share <= allowed, $"{size}: {share:P3} of the pixels differ by more than {tolerance} from the frame with {way}");
            }
        }
    }

    private static PngPixels Replay(DirectoryInfo dir, string trace, string name, (string Variable, string Value)? setting)
    {
        var shot = Path.Combine(dir.FullName, name + ".png");
        var environment = new Dictionary<string, string>();
        if (setting is { } s)
            environment[s.Variable] = s.Value;
        var (code, output) = WindowRunner.RunScript(
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --autoplay --frames 150 --replay " + WindowRunner.Quote(trace) +
            " --screenshot " + WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(Path.Combine(dir.FullName, name)),
            environment);
        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        return PngPixels.Load(shot);
    }
}
