namespace RunningSum.Desktop.Rendering;

/// <summary>
/// The mipmap levels of an RGBA8 image, each a 2 × 2 box filter of the one above (an odd last row or column
/// repeats), down to 1 × 1, as glGenerateMipmap makes them. Made on the CPU because the driver's own mipmap
/// generation costs a shader compile on a software rasteriser (tens of ms for the first texture of a run).
/// </summary>
internal static class MipChain
{
    /// <summary>Size of the level below one of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (int Width, int Height) Below(int width, int height) => (Math.Max(1, width / 2), Math.Max(1, height / 2));

    /// <summary>Fills <paramref name="destination"/> (at least <see cref="Below"/>'s size × 4 bytes) with the level below <paramref name="source"/>.</summary>
    public static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> destination)
    {
        var (w, h) = Below(width, height);
        for (var y = 0; y < h; y++)
        {
            var row0 = Math.Min(2 * y, height - 1) * width;
            var row1 = Math.Min(2 * y + 1, height - 1) * width;
            for (var x = 0; x < w; x++)
            {
                var x0 = Math.Min(2 * x, width - 1);
                var x1 = Math.Min(2 * x + 1, width - 1);
                var a = (row0 + x0) * 4;
                var b = (row0 + x1) * 4;
                var c = (row1 + x0) * 4;
                var d = (row1 + x1) * 4;
                var o = (y * w + x) * 4;
                for (var k = 0; k < 4; k++)
                    destination[o + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
            }
        }
    }
}
