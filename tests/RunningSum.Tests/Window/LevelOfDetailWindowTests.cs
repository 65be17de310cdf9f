namespace RunningSum.Tests.Window;

/// <summary>
/// The renderer's levels of detail on the showroom's spheres and cylinders: drawn where the coarser level moves
/// a surface by less than a pixel, so the picture keeps its look and changes only along the meshes' edges.
/// </summary>
[Trait("Category", "Window")]
public sealed class LevelOfDetailWindowTests
{
    [WindowFact]
    public void CoarserLevelsChangeOnlyPixelsAlongTheEdgesOfTheMeshesThatShowSmall()
    {
        var full = FirstFrame("off");
        var levels = FirstFrame("on");

        var changed = levels.ShareDifferent(full, 3);
        Assert.True(changed > 0.001, $"only {changed:P2} of the pixels changed: no coarser level was drawn");
        Assert.True(changed < 0.06, $"{changed:P2} of the pixels changed: more than the edges of the far meshes");
    }

    private static PngPixels FirstFrame(string lod)
    {
        var dir = WindowRunner.TempDir();
        var shot = Path.Combine(dir.FullName, "lod-" + lod + ".png");
        var (code, output) = WindowRunner.RunScript(
            "dotnet \"$RUNNINGSUM_DLL\" --seed 0 --scene showroom --frames 1 --screenshot " + WindowRunner.Quote(shot) + " --data-dir " + WindowRunner.Quote(dir.FullName),
            new Dictionary<string, string> { ["RUNNINGSUM_LOD"] = lod });
        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        return PngPixels.Load(shot);
    }
}
