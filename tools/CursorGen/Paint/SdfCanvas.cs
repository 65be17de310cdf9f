using System.Numerics;

namespace RunningSum.Tools.CursorGen.Paint;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>
/// Paints an image from signed distance functions, layer over layer, anti-aliased by each shape's
/// distance to its edge. Coordinates are in image heights: (0, 0) at the bottom left, y up, so circles
/// stay round in images of any width. Only additions, products and square roots are used, which IEEE
/// arithmetic rounds the same way everywhere: the images come out identical on every machine.
/// </summary>
internal sealed class SdfCanvas
{
    private readonly Vector4[] _pixels;

    public SdfCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Covers the inside of <paramref name="distance"/> (negative inside, image heights) with <paramref name="color"/>.</summary>
    public void Fill(Func<Vector2, float> distance, Rgba color) => Fill(distance, _ => color);

    /// <summary>As <see cref="Fill(Func{Vector2, float}, Rgba)"/> with a colour that varies over the image.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Rgba> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Height, 1f - (y + 0.5f) / Height);
                var d = distance(p);
                var coverage = Math.Clamp(0.5f - d * Height, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                var c = color(p);
                coverage *= c.A;
                ref var pixel = ref _pixels[y * Width + x];
                // "Over" in straight alpha, so edges keep their colour when the texture is filtered.
                var alpha = coverage + pixel.W * (1f - coverage);
                var rgb = (new Vector3(c.R, c.G, c.B) * coverage + new Vector3(pixel.X, pixel.Y, pixel.Z) * pixel.W * (1f - coverage)) / alpha;
                pixel = new Vector4(rgb, alpha);
            }
        }
    }

    /// <summary>A line of <paramref name="width"/> image heights along the edge of <paramref name="distance"/>.</summary>
    public void Stroke(Func<Vector2, float> distance, float width, Rgba color) => Fill(p => MathF.Abs(distance(p)) - width / 2f, color);

    /// <summary>The image as RGBA bytes, rows from the top; fully transparent pixels are white so filtering does not darken edges.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            var rgb = p.W > 0f ? new Vector3(p.X, p.Y, p.Z) : Vector3.One;
            bytes[i * 4] = ToByte(rgb.X);
            bytes[i * 4 + 1] = ToByte(rgb.Y);
            bytes[i * 4 + 2] = ToByte(rgb.Z);
            bytes[i * 4 + 3] = ToByte(p.W);
        }
        return bytes;
    }

    private static byte ToByte(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);
}
