using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Ui;

/// <summary>A region of a texture for interface images, with optional borders that stay unscaled (nine-slice).</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture) : this(name, texture, new PixelRect(0, 0, texture.Width, texture.Height)) { }

    public Sprite(string name, Texture texture, PixelRect rect)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The region of the texture in pixels, origin at the texture's top left.</summary>
    public PixelRect Rect { get; }

    /// <summary>Border widths in texture pixels (left, bottom, right, top) kept unscaled when the image is sliced.</summary>
    public (float Left, float Bottom, float Right, float Top) Border { get; set; }

    /// <summary>True when any border is set.</summary>
    public bool HasBorder => Border.Left > 0 || Border.Bottom > 0 || Border.Right > 0 || Border.Top > 0;

    /// <summary>
    /// A white rounded rectangle of <paramref name="size"/> pixels with corners of <paramref name="radius"/>
    /// pixels, anti-aliased, with borders of the radius so that it slices into any size.
    /// </summary>
    public static Sprite RoundedRectangle(string name, int size, int radius)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle, through the nearest corner centre.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                var alpha = Math.Clamp(0.5f - d, 0f, 1f);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f + 0.5f);
            }
        }
        return new Sprite(name, new Texture(name, size, size, pixels)) { Border = (radius, radius, radius, radius) };
    }
}
