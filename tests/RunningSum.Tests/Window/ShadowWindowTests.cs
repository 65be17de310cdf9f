namespace RunningSum.Tests.Window;

/// <summary>
/// The shadow pass clears and draws only the casters' bounds in the light's view (plus what the last frame drew):
/// a replayed run with the camera moving along the course gives, at both window sizes, the very picture of the
/// same run with the whole map cleared every frame.
/// </summary>
[Trait("Category", "Window")]
public sealed class ShadowWindowTests
{
    [WindowFact]
    public void ClearingOnlyTheCastersBoundsGivesThePictureOfAWholeClear()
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

            var whole = Replay(dir, trace, size, "full");
            var bounded = Replay(dir, trace, size, "bounds");

            var share = bounded.ShareDifferent(whole, 0);
            Assert.True(share == 0, $"{size}: {share:P3} of the pixels differ from the frame with the whole map cleared");
        }
    }

    private static PngPixels Replay(DirectoryInfo dir, string trace, string size, string clear)
    {
        var shot = Path.Combine(dir.FullName, size + "-" + clear + ".png");
        var (code, output) = WindowRunner.RunScript(
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --autoplay --frames 150 --replay " + WindowRunner.Quote(trace) +
            " --screenshot " + WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(Path.Combine(dir.FullName, size + "-" + clear)),
            new Dictionary<string, string> { ["RUNNINGSUM_SHADOW_CLEAR"] = clear });
        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        return PngPixels.Load(shot);
    }
}
