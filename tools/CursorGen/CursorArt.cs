/*
 * Ties each cursor image's resource path to its painter and writes the results as PNG files.
 * WriteAll takes every entry of Images through Render, FilePath and the encoder. Render and
 * FilePath also work alone, so an image can be compared with its file without writing anything.
 */
using RunningSum.Tools.CursorGen.Paint;
using RunningSum.Tools.Shared;

namespace RunningSum.Tools.CursorGen;

/// <summary>The cursor images the generator writes: resource path (below content/, without ".png") and painter.</summary>
internal static class CursorArt
{
    /// <summary>
    /// Holds painter functions, not canvases, so each Render call paints afresh. A new entry is
    /// picked up by Paths and WriteAll without further changes.
    /// </summary>
    public static readonly IReadOnlyList<(string Path, Func<SdfCanvas> Paint)> Images =
    [
        ("Cursor/Hand", HandArt.Hand),
        ("Cursor/HandPressed", HandArt.PressedHand),
        ("Cursor/Ripple", HandArt.Ripple),
        ("CenterCircle", HandArt.Center),
    ];

    public static IEnumerable<string> Paths => Images.Select(i => i.Path);

    /// <summary>The painted image of <paramref name="path"/> as RGBA rows from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Render(string path)
    {
        // First throws InvalidOperationException for a path that is not listed; the match is
        // case-sensitive.
        var canvas = Images.First(i => i.Path == path).Paint();
        return (canvas.Width, canvas.Height, canvas.ToRgba());
    }

    public static string FilePath(string contentRoot, string path) => Path.Combine(contentRoot, path.Replace('/', Path.DirectorySeparatorChar) + ".png");

    public static void WriteAll(string contentRoot, TextWriter log)
    {
        foreach (var (path, _) in Images)
        {
            var (width, height, rgba) = Render(path);
            var file = FilePath(contentRoot, path);
            // WriteAllBytes does not create folders, and CreateDirectory does nothing if the
            // folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, PngEncoder.EncodeRgba(width, height, rgba));
            log.WriteLine($"{path}: {width}x{height}");
        }
    }
}
