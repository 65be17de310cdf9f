using System.Numerics;
using Raylib_cs;
using RunningSum.Desktop.Text;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Desktop.Rendering;

/// <summary>
/// Draws 3D text labels and particles as textured quads through raylib's batched immediate mode: all
/// labels share the font atlas and go out in one call, glow particles and flakes in one call each.
/// </summary>
internal sealed unsafe class OverlayRenderer
{
    private readonly List<TextLabel> _labels = new();
    private readonly List<ParticleEffect> _effects = new();
    private Texture2D _glow;

    /// <summary>The font shared with the interface; set by the back end.</summary>
    public FontAtlas Font { get; set; } = null!;

    /// <summary>Builds the GPU resources of the overlays (the glow texture); once, with a current OpenGL context.</summary>
    public void Init()
    {
        // A white disc whose alpha falls to zero at the rim, so the vertex colour alone tints each
        // glow. The CPU image is freed once the texture holds its pixels.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.15f, Color.White, new Color(255, 255, 255, 0));
        _glow = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_glow, TextureFilter.Bilinear);
    }

    /// <summary>Notes the characters every active label needs, before the atlas refreshes for the frame.</summary>
    public void RequireGlyphs(Scene scene)
    {
        _labels.Clear();
        scene.FindComponents(_labels);
        for (var i = 0; i < _labels.Count; i++)
            Font.Require(_labels[i].Chars);
    }

    /// <summary>Draws the scene's 3D text and particles over the lit scene, as seen by <paramref name="camera"/>.</summary>
    public void Draw(Scene scene, Camera camera, in Matrix4x4 view, in Matrix4x4 projection)
    {
        _labels.Clear();
        scene.FindComponents(_labels);
        _effects.Clear();
        scene.FindComponents(_effects);
        if (_labels.Count == 0 && _effects.Count == 0)
            return;
        BeginOverlayState(view, projection, out var savedProjection, out var savedModelview);

        DrawLabels();
        DrawParticles(camera);

        EndOverlayState(savedProjection, savedModelview);
    }

    /// <summary>
    /// Draws one small quad of each kind (a label with and without the depth test, a glow, a flake) in the state
    /// <see cref="Draw"/> draws them in, whatever the scene holds: llvmpipe builds a shader variant per
    /// framebuffer kind at the first draw, and the particles of a level's end show only at the end.
    /// </summary>
    public void DrawEachKind(in Matrix4x4 view, in Matrix4x4 projection)
    {
        BeginOverlayState(view, projection, out var savedProjection, out var savedModelview);
        DrawQuad(Font.Texture.Id);
        Gl.Disable(Gl.DepthTest);
        DrawQuad(Font.Texture.Id);
        Gl.Enable(Gl.DepthTest);
        DrawQuad(_glow.Id);
        DrawQuad(Rlgl.GetTextureIdDefault());
        EndOverlayState(savedProjection, savedModelview);
    }

    // Translucent, depth-tested, no depth writes, both faces: the state labels and particles are drawn in.
    private static void BeginOverlayState(in Matrix4x4 view, in Matrix4x4 projection, out Matrix4x4 savedProjection, out Matrix4x4 savedModelview)
    {
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();
        // raylib's matrices are column-vector matrices; System.Numerics ones are their transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Gl.Disable(Gl.CullFace);
        Gl.Enable(Gl.Blend);
        Gl.BlendOver();
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Lequal);
        Gl.DepthMask(0);
    }

    // Flushes what was batched and puts back the depth writes and raylib's matrices.
    private static void EndOverlayState(in Matrix4x4 savedProjection, in Matrix4x4 savedModelview)
    {
        Rlgl.DrawRenderBatchActive();
        Gl.DepthMask(1);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    private static void DrawQuad(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(Matrix4x4.Identity, 0f, 0f, 0f, 0f);
        Corner(Matrix4x4.Identity, 0f, -0.1f, 0f, 1f);
        Corner(Matrix4x4.Identity, 0.1f, -0.1f, 1f, 1f);
        Corner(Matrix4x4.Identity, 0.1f, 0f, 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private void DrawLabels()
    {
        if (_labels.Count == 0)
            return;
        var texture = Font.Texture;
        var invW = 1f / texture.Width;
        var invH = 1f / texture.Height;
        var pad = Font.Padding;
        var lineHeight = Font.LineHeight;
        // Mirrors the GL depth-test state, which Draw has just enabled. It lets the loop break the
        // batch only where neighbouring labels differ.
        var depthTested = true;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var l = 0; l < _labels.Count; l++)
        {
            var label = _labels[l];
            // The characters, not Text: a label showing a changing number keeps no string of it.
            var text = label.Chars;
            if (text.Length == 0 || label.FontSize <= 0f)
                continue;
            if (label.DepthTest != depthTested)
            {
                // The quads so far need the old depth state, so they are flushed before it
                // changes. The texture and quad mode are then set up again for the next run.
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                depthTested = label.DepthTest;
                if (depthTested) Gl.Enable(Gl.DepthTest);
                else Gl.Disable(Gl.DepthTest);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            var m = label.Node.LocalToWorld;
            // Glyph metrics are in atlas pixels; this converts them to label units. With a line
            // height of 40 and a font size of 0.5, one pixel becomes 0.0125 units.
            var scale = label.FontSize / lineHeight;
            var spacing = label.LetterSpacing * lineHeight;
            var c = label.Color;
            Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            var lines = FontAtlas.LineCount(text);
            // Centres the block on the label's origin. Two lines of height 40 start at 40, so the
            // first spans 40 to 0 and the second 0 to -40.
            var top = lines * lineHeight * 0.5f;
            var start = 0;
            // Each pass lays out one line, and end + 1 steps over the character that ended it.
            // When end is the text length, start becomes one more than that and the loop stops.
            while (start <= text.Length)
            {
                var width = Font.LineWidth(text, start, spacing, out var end);
                // Each line is centred separately, from its own width.
                var x = -width * 0.5f;
                for (var i = start; i < end; i++)
                {
                    var cp = FontAtlas.NextCodepoint(text, ref i);
                    // A character without a glyph is skipped and takes up no width.
                    if (!Font.TryGetGlyph(cp, out var g))
                        continue;
                    if (g.Source.Width > 0 && cp != ' ')
                    {
                        // The quad and its atlas rectangle grow by the same padding on each side,
                        // so the glyph keeps its size while its margin is drawn too. A glyph 10
                        // pixels wide with padding 2 gives a quad and a source 14 wide.
                        var left = (x + g.OffsetX - pad) * scale;
                        var right = left + (g.Source.Width + 2 * pad) * scale;
                        // Label y points up while atlas y points down, so the upper edge is paired
                        // with v0 and the lower with v1.
                        var upper = (top - g.OffsetY + pad) * scale;
                        var lower = upper - (g.Source.Height + 2 * pad) * scale;
                        var u0 = (g.Source.X - pad) * invW;
                        var u1 = (g.Source.X + g.Source.Width + pad) * invW;
                        var v0 = (g.Source.Y - pad) * invH;
                        var v1 = (g.Source.Y + g.Source.Height + pad) * invH;
                        // Flushes early if four more vertices would not fit, so a quad is never
                        // split between two batches.
                        Rlgl.CheckRenderBatchLimit(4);
                        Corner(m, left, upper, u0, v0);
                        Corner(m, left, lower, u0, v1);
                        Corner(m, right, lower, u1, v1);
                        Corner(m, right, upper, u1, v0);
                    }
                    x += g.Advance + spacing;
                }
                top -= lineHeight;
                start = end + 1;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (!depthTested)
            Gl.Enable(Gl.DepthTest);
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Applies the label's transform on the CPU, which lets labels with different transforms share
    /// one batch. The texture coordinate comes first because Vertex3f records the current one.
    /// </summary>
    private static void Corner(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(Camera camera)
    {
        if (_effects.Count == 0)
            return;
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        var toCamera = -camera.Node.Forward;
        DrawShape(ParticleShape.Glow, _glow.Id, right, up, toCamera);
        // Raylib's default texture is a single white pixel, so flakes show their plain vertex
        // colour.
        DrawShape(ParticleShape.Flake, Rlgl.GetTextureIdDefault(), right, up, toCamera);
    }

    private void DrawShape(ParticleShape shape, uint texture, Vector3 right, Vector3 up, Vector3 toCamera)
    {
        // The batch is opened at the first effect that has something to draw, so a shape with no
        // particles costs no draw call.
        var any = false;
        for (var e = 0; e < _effects.Count; e++)
        {
            var effect = _effects[e];
            if (effect.Shape != shape || effect.ParticleCount == 0)
                continue;
            if (!any)
            {
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            var particles = effect.Particles;
            var endSize = effect.EndSizeFactor;
            var fade = effect.FadeOut;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var t = p.Progress;
                // Half the edge length, with the size moving linearly from full to endSize times
                // full. Size 0.2 with an end factor of 0.5 gives 0.2 * 0.75 * 0.5 = 0.075 at half
                // progress.
                var half = p.Size * (1f + (endSize - 1f) * t) * 0.5f;
                // Opacity holds until 70% of the particle's progress, then falls linearly to zero:
                // at 0.85 the factor is 0.15 / 0.3 = 0.5.
                var alpha = p.Color.A * (fade ? MathF.Min(1f, (1f - t) / 0.3f) : 1f);
                Vector3 a, b;
                var shade = 1f;
                if (shape == ParticleShape.Glow)
                {
                    var (sin, cos) = MathF.SinCos(p.Rotation);
                    // Spins the camera's right and up axes within the screen plane, so a glow
                    // always faces the camera.
                    a = (right * cos + up * sin) * half;
                    b = (up * cos - right * sin) * half;
                }
                else
                {
                    // A flake turns about its own axis in the world, whatever the camera does, and
                    // is 0.6 times as high as it is wide.
                    var q = Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation);
                    a = Vector3.Transform(Vector3.UnitX, q) * half;
                    b = Vector3.Transform(Vector3.UnitY, q) * (half * 0.6f);
                    // Flakes flash as they turn towards the camera and darken edge-on.
                    var normal = Vector3.Transform(Vector3.UnitZ, q);
                    shade = 0.55f + 0.45f * MathF.Abs(Vector3.Dot(normal, toCamera));
                }
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(ToByte(p.Color.R * shade), ToByte(p.Color.G * shade), ToByte(p.Color.B * shade), ToByte(alpha));
                var c = p.Position;
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex3f(c.X - a.X + b.X, c.Y - a.Y + b.Y, c.Z - a.Z + b.Z);
                Rlgl.TexCoord2f(0f, 1f);
                Rlgl.Vertex3f(c.X - a.X - b.X, c.Y - a.Y - b.Y, c.Z - a.Z - b.Z);
                Rlgl.TexCoord2f(1f, 1f);
                Rlgl.Vertex3f(c.X + a.X - b.X, c.Y + a.Y - b.Y, c.Z + a.Z - b.Z);
                Rlgl.TexCoord2f(1f, 0f);
                Rlgl.Vertex3f(c.X + a.X + b.X, c.Y + a.Y + b.Y, c.Z + a.Z + b.Z);
            }
        }
        if (any)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps out-of-range colours instead of wrapping: 0.5 gives
    /// 128 and 1.2 gives 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Frees the overlays' GPU resources.</summary>
    public void Release() => Raylib.UnloadTexture(_glow);
}
