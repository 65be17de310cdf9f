/*
 * Draws simple shapes into a byte array of RGB pixels. Every shape ends in Blend, which drops
 * pixels outside the image, so callers may draw past the edges. Line is made of circles and Text
 * of small rectangles, so a change to FillCircle or FillRect alters them too. Later drawing covers
 * or mixes with earlier drawing, which makes the order of calls matter.
 */
namespace RunningSum.Tools.LevelCheck.Preview;

/// <summary>An RGB image to draw on: filled rectangles, circles, thick lines and small digit text, with alpha blending.</summary>
public sealed class Canvas
{
    /// <summary>
    /// Pixels hands out this same array, not a copy, so later drawing shows in an array fetched
    /// earlier.
    /// </summary>
    private readonly byte[] _rgb;

    public Canvas(int width, int height, (byte R, byte G, byte B) background)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        for (var i = 0; i < width * height; i++)
        {
            _rgb[i * 3] = background.R;
            _rgb[i * 3 + 1] = background.G;
            _rgb[i * 3 + 2] = background.B;
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, row by row from the top, three bytes each.</summary>
    public byte[] Pixels => _rgb;

    /// <summary>
    /// Alpha must lie between 0 and 1, as it is not clamped: 0 keeps the pixel and 1 replaces it. A
    /// channel at 100 blended towards 200 with alpha 0.25 becomes 125.
    /// </summary>
    public void Blend(int x, int y, (byte R, byte G, byte B) c, float alpha = 1f)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
            return;
        // In an image 10 pixels wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 3 = 69.
        var i = (y * Width + x) * 3;
        _rgb[i] = (byte)(_rgb[i] + (c.R - _rgb[i]) * alpha);
        _rgb[i + 1] = (byte)(_rgb[i + 1] + (c.G - _rgb[i + 1]) * alpha);
        _rgb[i + 2] = (byte)(_rgb[i + 2] + (c.B - _rgb[i + 2]) * alpha);
    }

    public void FillRect(float x0, float y0, float x1, float y1, (byte R, byte G, byte B) c, float alpha = 1f)
    {
        // Corners may come in any order. The right and bottom edges are exclusive, so rectangles
        // that share an edge do not overlap.
        var ax = (int)MathF.Round(MathF.Min(x0, x1));
        var bx = (int)MathF.Round(MathF.Max(x0, x1));
        var ay = (int)MathF.Round(MathF.Min(y0, y1));
        var by = (int)MathF.Round(MathF.Max(y0, y1));
        // Keeps thin shapes visible: 2.2 to 2.4 rounds to 2 and 2, and is widened to cover column
        // 2.
        if (bx == ax) bx++;
        if (by == ay) by++;
        for (var y = Math.Max(0, ay); y < Math.Min(Height, by); y++)
        {
            for (var x = Math.Max(0, ax); x < Math.Min(Width, bx); x++)
                Blend(x, y, c, alpha);
        }
    }

    public void FillCircle(float cx, float cy, float r, (byte R, byte G, byte B) c, float alpha = 1f)
    {
        // The extra pixel on each side makes up for the cast, which cuts off fractions; the
        // distance test below decides what is drawn.
        for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                // Measured from the pixel's centre, so a very small circle that contains no pixel
                // centre draws nothing.
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r)
                    Blend(x, y, c, alpha);
            }
        }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, (byte R, byte G, byte B) c)
    {
        // One step per pixel along the longer axis leaves no gaps: (0, 0) to (10, 4) takes 10
        // steps. The minimum of 1 avoids dividing by zero when both ends coincide.
        var steps = (int)MathF.Max(1f, MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)));
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            // Neighbouring circles overlap, so they are drawn opaque; a partial alpha would be
            // applied several times to the same pixel.
            FillCircle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, width * 0.5f, c);
        }
    }

    // 3 × 5 glyphs of the characters the preview writes, one bit per pixel, rows from the top.
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 7, 1, 7],
        ['4'] = [5, 5, 7, 1, 1], ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 1, 2, 2],
        ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7], ['-'] = [0, 0, 7, 0, 0], ['x'] = [0, 5, 2, 5, 0],
        [' '] = [0, 0, 0, 0, 0], ['.'] = [0, 0, 0, 0, 2], ['s'] = [0, 3, 6, 3, 6], [':'] = [0, 2, 0, 2, 0],
    };

    /// <summary>Writes <paramref name="text"/> centred on (cx, cy) in 3 × 5 glyphs of <paramref name="pixel"/> pixels each.</summary>
    public void Text(string text, float cx, float cy, int pixel, (byte R, byte G, byte B) c)
    {
        // Each character takes three columns and a gap, and the last gap is taken off: three
        // characters at pixel size 2 are 3 * 4 * 2 - 2 = 22 wide.
        var width = text.Length * 4 * pixel - pixel;
        var left = (int)(cx - width * 0.5f);
        var top = (int)(cy - 2.5f * pixel);
        for (var k = 0; k < text.Length; k++)
        {
            // A character without a glyph is left blank but still takes up its width.
            if (!Glyphs.TryGetValue(text[k], out var rows))
                continue;
            for (var row = 0; row < 5; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // The highest of the three bits is the left column, so a row value of 6
                    // (binary 110) fills the left and middle columns.
                    if ((rows[row] >> (2 - col) & 1) == 0)
                        continue;
                    FillRect(left + (k * 4 + col) * pixel, top + row * pixel, left + (k * 4 + col + 1) * pixel, top + (row + 1) * pixel, c);
                }
            }
        }
    }
}
