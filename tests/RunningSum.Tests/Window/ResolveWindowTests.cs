namespace RunningSum.Tests.Window;

/// <summary>
/// The ways a single-sample frame reaches the window: straight into it, through the offscreen target (with
/// the sky drawn by the scene pass, or painted by the resolve pass), and through the target with the
/// anti-aliasing resolve. The showroom's first frame is the same every run, so the pictures can be compared
/// pixel by pixel.
/// </summary>
[Trait("Category", "Window")]
public sealed class ResolveWindowTests
{
    [WindowFact]
    public void DrawingStraightIntoTheWindowGivesThePictureOfTheOffscreenTarget()
    {
        var direct = FirstFrame("direct");

        foreach (var sky in new[] { "scene", "resolve" })
        {
            var offscreen = FirstFrame("plain", sky);

            // The sky's dither differs by a step of one between the ways; nothing else may.
            var share = direct.ShareDifferent(offscreen, 3);
            Assert.True(share < 0.001, $"sky painted by the {sky} pass: {share:P2} of the pixels differ by more than 3 levels");
        }
    }

    [WindowFact]
    public void TheAntiAliasingResolveSoftensEdgesAndLeavesTheRestAlone()
    {
        var plain = FirstFrame("plain");
        var smoothed = FirstFrame("fxaa");

        var changed = smoothed.ShareDifferent(plain, 3);
        Assert.True(changed > 0.002, $"only {changed:P2} of the pixels changed: the edges were not smoothed");
        Assert.True(changed < 0.2, $"{changed:P2} of the pixels changed: more than the edges");
    }

    private static PngPixels FirstFrame(string resolve, string sky = "scene")
    {
        var dir = WindowRunner.TempDir();
        var shot = Path.Combine(dir.FullName, resolve + "-" + sky + ".png");
        var (code, output) = WindowRunner.RunScript(
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --scene showroom --frames 1 --screenshot " + WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(dir.FullName),
            new Dictionary<string, string> { ["RUNNINGSUM_RESOLVE"] = resolve, ["RUNNINGSUM_SKY"] = sky });
        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        return PngPixels.Load(shot);
    }
}
