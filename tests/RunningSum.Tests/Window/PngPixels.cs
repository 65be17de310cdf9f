using Raylib_cs;

namespace RunningSum.Tests.Window;

/// <summary>The pixels of a PNG file, read with raylib's image loader (no window needed).</summary>
internal sealed class PngPixels
{
    private readonly Color[] _pixels;

    private PngPixels(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    public static unsafe PngPixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0)
                throw new InvalidDataException("not a readable image: " + path);
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new PngPixels(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels within <paramref name="tolerance"/> per channel of <paramref name="target"/>.</summary>
    public int CountNear(Color target, int tolerance)
    {
        var n = 0;
        foreach (var c in _pixels)
        {
            if (Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance)
                n++;
        }
        return n;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> per channel of <paramref name="target"/> inside the rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the top left.</summary>
    public int CountNear(Color target, int tolerance, int x, int y, int width, int height)
    {
        var n = 0;
        for (var row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
        {
            for (var col = Math.Max(0, x); col < Math.Min(Width, x + width); col++)
            {
                var c = this[col, row];
                if (Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance)
                    n++;
            }
        }
        return n;
    }

    /// <summary>Pixels for which <paramref name="match"/> holds inside the rectangle at (<paramref name="x"/>, <paramref name="y"/>) from the top left.</summary>
    public int Count(int x, int y, int width, int height, Func<Color, bool> match)
    {
        var n = 0;
        for (var row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
        {
            for (var col = Math.Max(0, x); col < Math.Min(Width, x + width); col++)
            {
                if (match(this[col, row]))
                    n++;
            }
        }
        return n;
    }

    /// <summary>Distinct colours, each channel quantised to 16 levels.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        foreach (var c in _pixels)
            seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
        return seen.Count;
    }

    /// <summary>Share of pixels (0..1) whose largest channel difference from <paramref name="other"/> exceeds <paramref name="tolerance"/>.</summary>
    public double ShareDifferent(PngPixels other, int tolerance)
    {
        if (other.Width != Width || other.Height != Height)
            return 1;
        var n = 0;
        for (var i = 0; i < _pixels.Length; i++)
        {
            var a = _pixels[i];
            var b = other._pixels[i];
            if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > tolerance)
                n++;
        }
        return n / (double)_pixels.Length;
    }
}
