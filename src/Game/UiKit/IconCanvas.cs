using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.UiKit;

/// <summary>
/// Paints an interface icon from signed distance functions, layer over layer, anti-aliased by the
/// distance to each shape's edge. Coordinates are in icon units: (0, 0) at the centre, ±0.5 at the edges,
/// y up. Painting runs once when the interface is built, never per frame.
/// </summary>
public sealed class IconCanvas
{
    private readonly int _size;
    private readonly Vector4[] _pixels;

    /// <param name="size">Width and height of the icon's texture, pixels.</param>
    public IconCanvas(int size)
    {
        _size = size;
        _pixels = new Vector4[size * size];
    }

    /// <summary>Covers the inside of <paramref name="distance"/> (negative inside, icon units) with <paramref name="color"/>.</summary>
    /// <remarks>
    /// Rows are painted in parallel: each pixel depends only on itself, so the result is the same as in order,
    /// and the interface's icons (tens of layers of 160 × 160 pixels) do not hold up the first frame.
    /// The distance functions must be pure.
    /// </remarks>
    public void Fill(Func<Vector2, float> distance, Color4 color)
    {
        if (_size < ParallelFromSize)
        {
            for (var y = 0; y < _size; y++)
                FillRow(y, distance, color);
            return;
        }
        Parallel.For(0, _size, y => FillRow(y, distance, color));
    }

    /// <summary>Icons smaller than this many pixels across paint their rows in order: too little work to share.</summary>
    private const int ParallelFromSize = 48;

    private void FillRow(int y, Func<Vector2, float> distance, Color4 color)
    {
        for (var x = 0; x < _size; x++)
        {
            var p = new Vector2((x + 0.5f) / _size - 0.5f, 0.5f - (y + 0.5f) / _size);
            var coverage = Math.Clamp(0.5f - distance(p) * _size, 0f, 1f) * color.A;
            if (coverage <= 0f)
                continue;
            ref var pixel = ref _pixels[y * _size + x];
            // "Over" blending in straight alpha, so edges keep their colour when the texture is filtered.
            var alpha = coverage + pixel.W * (1f - coverage);
            var rgb = (new Vector3(color.R, color.G, color.B) * coverage + new Vector3(pixel.X, pixel.Y, pixel.Z) * pixel.W * (1f - coverage)) / alpha;
            pixel = new Vector4(rgb, alpha);
        }
    }

    /// <summary>Draws a line of <paramref name="width"/> icon units along the edge of <paramref name="distance"/>.</summary>
    public void Stroke(Func<Vector2, float> distance, float width, Color4 color) =>
        Fill(p => MathF.Abs(distance(p)) - width / 2f, color);

    /// <summary>The painted icon as an unsliced sprite.</summary>
    public Sprite ToSprite(string name)
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var pixel = _pixels[i];
            // Fully transparent pixels take the colour of the nearest painted layer's tone, so filtering does not darken edges.
            var rgb = pixel.W > 0f ? new Vector3(pixel.X, pixel.Y, pixel.Z) : Vector3.One;
            bytes[i * 4] = ToByte(rgb.X);
            bytes[i * 4 + 1] = ToByte(rgb.Y);
            bytes[i * 4 + 2] = ToByte(rgb.Z);
            bytes[i * 4 + 3] = ToByte(pixel.W);
        }
        return new Sprite(name, new Texture(name, _size, _size, bytes));
    }

    /// <summary>Distance to a circle of <paramref name="radius"/> around <paramref name="centre"/>.</summary>
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>Distance to a rectangle of half size <paramref name="half"/> around <paramref name="centre"/> with corners of <paramref name="radius"/>.</summary>
    public static float RoundedRectangle(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Distance to the segment from <paramref name="a"/> to <paramref name="b"/> (a line of zero width).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Distance to an arc of <paramref name="radius"/> around <paramref name="centre"/> spanning
    /// ±<paramref name="halfAngle"/> radians about the direction <paramref name="facing"/> (unit length).
    /// </summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, Vector2 facing, float halfAngle)
    {
        var d = p - centre;
        var along = Vector2.Dot(d, facing);
        var across = facing.X * d.Y - facing.Y * d.X;
        var angle = MathF.Atan2(across, along);
        if (MathF.Abs(angle) <= halfAngle)
            return MathF.Abs(d.Length() - radius);
        // Beyond the arc's span the nearest point is one of its ends.
        var side = MathF.Sign(angle);
        var end = centre + radius * new Vector2(
            facing.X * MathF.Cos(halfAngle) - facing.Y * MathF.Sin(halfAngle) * side,
            facing.Y * MathF.Cos(halfAngle) + facing.X * MathF.Sin(halfAngle) * side);
        return Vector2.Distance(p, end);
    }

    private static byte ToByte(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);
}
