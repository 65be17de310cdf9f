/*
 * Checks the cursor painters against the PNG files stored under content/ and against the geometry
 * the hands must keep. One theory renders each path listed in CursorArt and compares it byte by
 * byte with the decoded file. The other tests paint the hands directly and look at alpha values
 * only: opaque at the hot spot, zero along the border. Pixel data is RGBA with rows from the top,
 * so alpha sits at (y * width + x) * 4 + 3.
 */
using RunningSum.Engine.Content;
using RunningSum.Tools.CursorGen;

namespace RunningSum.Tools.Tests.Cursor;

public sealed class CursorGenTests
{
    private static string ContentRoot { get; } = FindContentRoot();

    public static TheoryData<string> Paths() => new(CursorArt.Paths);

    [Theory]
    [MemberData(nameof(Paths))]
    public void GeneratorReproducesTheCommittedImage(string path)
    {
        var (width, height, generated) = CursorArt.Render(path);
        var committed = PngDecoder.Decode(File.ReadAllBytes(CursorArt.FilePath(ContentRoot, path)), out var w, out var h, out var error);

        Assert.True(committed is not null, path + ": " + error);
        // Sizes must match before the loop below, which uses one index for both arrays.
        Assert.Equal((width, height), (w, h));
        var worst = 0;
        for (var i = 0; i < generated.Length; i++)
            worst = Math.Max(worst, Math.Abs(generated[i] - committed![i]));
        // NOTE: one step of 8-bit rounding is tolerated; more means the art changed without the files being rewritten.
        Assert.True(worst <= 1, $"{path}: generated pixels differ from the committed file by up to {worst}; run `dotnet run --project tools/CursorGen`");
    }

    [Fact]
    public void BothHandsTouchAtTheHotSpotAndAreTheSameSize()
    {
        foreach (var paint in new[] { HandArt.Hand, HandArt.PressedHand })
        {
            var canvas = paint();
            var rgba = canvas.ToRgba();
            // HotSpot counts y from the bottom but rows run from the top, hence 1 - Y. For the 208
            // x 240 hand this gives x = (int)79.2 = 79 and y = (int)16.8 = 16.
            var x = (int)(HandArt.HotSpot.X * canvas.Width);
            var y = (int)((1f - HandArt.HotSpot.Y) * canvas.Height);
            Assert.True(rgba[(y * canvas.Width + x) * 4 + 3] == 255, "the hot spot is not on the opaque fingertip");
            Assert.Equal((HandArt.HandWidth, HandArt.HandHeight), (canvas.Width, canvas.Height));
        }
    }

    public static TheoryData<string> Hands() => new("Cursor/Hand", "Cursor/HandPressed");

    [Theory]
    [MemberData(nameof(Hands))]
    public void EachHandKeepsATransparentMarginSoItsOutlineIsNeverCut(string path)
    {
        var canvas = path == "Cursor/Hand" ? HandArt.Hand() : HandArt.PressedHand();
        var rgba = canvas.ToRgba();
        for (var x = 0; x < canvas.Width; x++)
        {
            // The top and bottom rows are checked here, the left and right columns in the next
            // loop.
            Assert.Equal(0, rgba[x * 4 + 3]);
            Assert.Equal(0, rgba[((canvas.Height - 1) * canvas.Width + x) * 4 + 3]);
        }
        for (var y = 0; y < canvas.Height; y++)
        {
            Assert.Equal(0, rgba[y * canvas.Width * 4 + 3]);
            Assert.Equal(0, rgba[(y * canvas.Width + canvas.Width - 1) * 4 + 3]);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent holding RunningSum.sln, so it does
    /// not depend on the working directory. It runs in a static initializer, so a failure reaches
    /// the tests wrapped in a TypeInitializationException.
    /// </summary>
    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("RunningSum.sln not found above " + AppContext.BaseDirectory);
    }
}
