/*
 * Each frame runs in two steps over one shared element tree: Prepare lays the interface out and
 * requests the characters its texts need, then Draw paints the same elements in list order, so a
 * later one covers an earlier one. The window back end refreshes the font between the two steps,
 * so Draw must not run ahead of Prepare. Layout works in framebuffer pixels counted from the
 * bottom, and Draw flips each rectangle once before handing it to the image or text path. Images
 * end as one flat rectangle, one textured quad or nine slices; texts end as one quad per visible
 * glyph.
 */
using System.Numerics;
using Raylib_cs;
using RunningSum.Desktop.Rendering;
using RunningSum.Desktop.Text;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using UiImage = RunningSum.Engine.Ui.Image;

namespace RunningSum.Desktop.Ui;

/// <summary>Draws the scene's canvases over the window at its full resolution with raylib's 2D batch.</summary>
internal sealed class UiRenderer
{
    private readonly UiTree _tree = new();

    /// <summary>The glyph atlas interface text is drawn with; set before the first draw.</summary>
    public FontAtlas Font { get; set; } = null!;

    /// <summary>The scene renderer whose 3D view world-space interface elements use; set before the first draw.</summary>
    public SceneRenderer Scene3D { get; set; } = null!;

    /// <summary>Lays the interface out for this frame and notes the characters its texts need.</summary>
    public void Prepare(Scene scene, ScreenInfo screen)
    {
        _tree.Collect(scene, screen);
        var elements = _tree.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            // Draw reads the text again, so a string changed after this point could need glyphs
            // that were never requested.
            if (elements[i].Graphic is UiText text)
                Font.Require(text.Text);
        }
    }

    /// <summary>Draws the elements laid out by <see cref="Prepare"/> on a window <paramref name="height"/> pixels high.</summary>
    public void Draw(float height)
    {
        var elements = _tree.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var r = e.ScreenRect;
            // Interface rectangles count from the bottom; raylib's screen counts from the top.
            var dest = new Rectangle(r.X, height - (r.Y + r.Height), r.Width, r.Height);
            // A graphic that is neither an image nor a text is laid out but draws nothing.
            switch (e.Graphic)
            {
                case UiImage image:
                    DrawImage(image, dest, e, height, Tint(image));
                    break;
                case UiText text:
                    DrawText(text, dest, e.Scale.Y);
                    break;
            }
        }
    }

    /// <summary>
    /// A pressed button on the graphic's own node multiplies red, green and blue and leaves alpha
    /// alone. The product may pass 1, since ToColor clamps it.
    /// </summary>
    private static Color4 Tint(Graphic g)
    {
        var c = g.Color;
        var button = g.Node.GetComponent<Button>();
        if (button is not null && button.IsPressed)
            c = new Color4(c.R * button.PressedTint, c.G * button.PressedTint, c.B * button.PressedTint, c.A);
        return c;
    }

    /// <summary>
    /// Takes one of three paths: a flat rectangle without a sprite, one quad for a plain sprite,
    /// nine quads for a sliced sprite with a border. Flips and rotation are applied on the plain
    /// sprite's path only.
    /// </summary>
    private void DrawImage(UiImage image, Rectangle dest, in UiElement element, float height, Color4 tint)
    {
        var scale = element.Scale;
        if (tint.A <= 0f || dest.Width <= 0 || dest.Height <= 0)
            return;
        var color = ToColor(tint);
        var sprite = image.Sprite;
        if (sprite is null)
        {
            Raylib.DrawRectanglePro(dest, Vector2.Zero, 0f, color);
            return;
        }
        var gpu = Scene3D.TextureOf(sprite.Texture);
        // This only describes the renderer's existing GL texture to raylib and loads nothing.
        // Width and height must be the texture's own, because raylib divides the source rectangle
        // by them to get texture coordinates.
        var texture = new Texture2D { Id = gpu.Id, Width = sprite.Texture.Width, Height = sprite.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var src = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        if (!image.Sliced || !sprite.HasBorder)
        {
            // raylib mirrors a source rectangle of negative size.
            if (element.FlipX)
                src.Width = -src.Width;
            if (element.FlipY)
                src.Height = -src.Height;
            if (element.Rotation == 0f)
            {
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, color);
                return;
            }
            // raylib turns clockwise on a screen that counts down; the interface counts angles counter-clockwise.
            var pivot = new Vector2(element.RotationPivot.X, height - element.RotationPivot.Y);
            // raylib puts the origin point of the quad at the rectangle's position and turns
            // around it, so the position is the pivot and the origin is the pivot's offset from
            // the top left corner. For a 40 × 20 image at (100, 50) with its pivot at (120, 60),
            // the origin is (20, 10), and at angle 0 the quad would land back at (100, 50).
            var around = new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height);
            Raylib.DrawTexturePro(texture, src, around, pivot - new Vector2(dest.X, dest.Y), -element.Rotation, color);
            return;
        }
        // Nine slices: corners keep their size (times the canvas scale), edges and centre stretch.
        var (bl, bb, br, bt) = sprite.Border;
        var k = image.BorderScale;
        var sx = scale.X * k;
        var sy = scale.Y * k;
        var dl = bl * sx;
        var dr = br * sx;
        var dt = bt * sy;
        var db = bb * sy;
        // Borders too large for the target shrink by one common factor, which keeps the corners'
        // proportions. Two side borders of 30 on a width of 40 give 40 / 60, so each becomes 20
        // and no centre is left. The small floor avoids dividing by zero when a side has no
        // border.
        var fit = MathF.Min(1f, MathF.Min(dest.Width / MathF.Max(dl + dr, 1e-3f), dest.Height / MathF.Max(dt + db, 1e-3f)));
        dl *= fit; dr *= fit; dt *= fit; db *= fit;
        // Source cuts use the border in texture pixels, target cuts the scaled one. Both run from
        // left to right and top to bottom and must stay in step.
        Span<float> sxs = stackalloc float[] { src.X, src.X + bl, src.X + src.Width - br, src.X + src.Width };
        Span<float> sys = stackalloc float[] { src.Y, src.Y + bt, src.Y + src.Height - bb, src.Y + src.Height };
        Span<float> dxs = stackalloc float[] { dest.X, dest.X + dl, dest.X + dest.Width - dr, dest.X + dest.Width };
        Span<float> dys = stackalloc float[] { dest.Y, dest.Y + dt, dest.Y + dest.Height - db, dest.Y + dest.Height };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var d = new Rectangle(dxs[col], dys[row], dxs[col + 1] - dxs[col], dys[row + 1] - dys[row]);
                if (d.Width <= 0 || d.Height <= 0)
                    continue;
                var s = new Rectangle(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                Raylib.DrawTexturePro(texture, s, d, Vector2.Zero, 0f, color);
            }
        }
    }

    private void DrawText(UiText text, Rectangle dest, float scale)
    {
        if (text.Text.Length == 0 || text.Color.A <= 0f)
            return;
        var size = text.FontSize * scale;
        if (size <= 0.5f)
            return;
        if (text.OutlineWidth > 0f)
        {
            var w = text.OutlineWidth * scale;
            var outline = ToColor(text.OutlineColor with { A = text.OutlineColor.A * text.Color.A });
            // Eight shifted copies leave corners on an outline a few pixels wide (the loading title's read as
            // stair steps); sixteen round it off. Thin outlines keep eight.
            var copies = w >= 4f ? 16 : 8;
            for (var k = 0; k < copies; k++)
            {
                var (sin, cos) = MathF.SinCos(k * MathF.Tau / copies);
                DrawTextAt(text, dest, size, new Vector2(cos * w, sin * w), outline);
            }
        }
        // The fill comes last so that it covers the inner part of the outline copies.
        DrawTextAt(text, dest, size, Vector2.Zero, ToColor(text.Color));
    }

    private void DrawTextAt(UiText text, Rectangle dest, float size, Vector2 offset, Color color)
    {
        var font = Font;
        var s = size / font.LineHeight;
        var pad = font.Padding;
        var content = text.Text;
        var lines = FontAtlas.LineCount(content);
        var blockHeight = lines * size;
        // The alignment's number encodes a 3 × 3 grid, row by row from the top left: 5 gives
        // column 2 (right) and row 1 (middle). Reordering that enum would move texts.
        var anchor = (int)text.Alignment;
        var column = anchor % 3;
        var row = anchor / 3;
        var y = row switch
        {
            0 => dest.Y,
            1 => dest.Y + (dest.Height - blockHeight) * 0.5f,
            _ => dest.Y + dest.Height - blockHeight,
        } + offset.Y;
        var texture = font.Texture;
        var start = 0;
        // The bound includes the length so that an empty last line is still visited. The line's
        // end index is stepped over by end + 1, which passes the length after the last line and
        // stops the loop.
        while (start <= content.Length)
        {
            var width = font.LineWidth(content, start, 0f, out var end) * s;
            var x = column switch
            {
                0 => dest.X,
                1 => dest.X + (dest.Width - width) * 0.5f,
                _ => dest.X + dest.Width - width,
            } + offset.X;
            for (var i = start; i < end; i++)
            {
                var cp = FontAtlas.NextCodepoint(content, ref i);
                if (!font.TryGetGlyph(cp, out var g))
                    continue;
                if (g.Source.Width > 0 && cp != ' ')
                {
                    // Source and target grow by the same padding, so the glyph stays in place
                    // while its margin is drawn too. With a padding of 2 and a scale of 0.5, the
                    // quad starts 1 pixel earlier and is 2 pixels wider.
                    var src = new Rectangle(g.Source.X - pad, g.Source.Y - pad, g.Source.Width + 2 * pad, g.Source.Height + 2 * pad);
                    var dst = new Rectangle(x + (g.OffsetX - pad) * s, y + (g.OffsetY - pad) * s, src.Width * s, src.Height * s);
                    Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
                }
                x += g.Advance * s;
            }
            y += size;
            start = end + 1;
        }
    }

    /// <summary>
    /// Adding 0.5 before the cut rounds to the nearest step, so 0.5 becomes 128; the clamp keeps
    /// values outside 0 to 1 from wrapping in the byte cast.
    /// </summary>
    private static Color ToColor(Color4 c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
