using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Desktop.Rendering;

/// <summary>
/// Draws a scene's meshes: shadow map, lit opaque surfaces, inverted-hull outlines, the sky where nothing
/// covers it, translucent surfaces far to near, then 3D text and particles, into the offscreen
/// <see cref="SceneTarget"/>; the resolve pass then anti-aliases single-sample frames (FXAA) and scales the
/// image onto the window in one full-screen pass. With post-process anti-aliasing switched off, a frame at
/// the window's size with one sample is drawn straight into the window.
/// NOTE: on a software rasteriser every draw call costs tens of microseconds, so renderers are batched
/// by mesh, sub-mesh and texture and drawn instanced: one call per batch and pass, not per object.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int ReleaseAfterFrames = 600;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    // The anti-aliasing resolve for a target of the window's size (its centre fetched unfiltered); the general one,
    // for a scaled target, is compiled when first needed.
    private ShaderProgram _lit = null!, _outline = null!, _shadow = null!, _resolveFxaaSameSize = null!;
    // Compiled when first needed (the plain resolve at start-up when multisampling is available): the sky serves
    // only some settings, the plain resolve only multisampled frames or frames without anti-aliasing.
    private ShaderProgram? _sky, _resolve, _floor, _resolveFxaa;
    private bool _direct;
    // The resolve pass paints the sky instead of the scene pass: the way it was done before, for comparisons.
    // On llvmpipe the scene's sky pass is the cheaper of the two: early depth testing leaves it only the
    // uncovered pixels, while in the resolve the sky is worked out for every pixel and blended into each of
    // the anti-aliasing's nine fetches.
    private bool _skyInResolve;
    // One draw per renderer and sub-mesh in every pass, nothing culled or merged: the baseline the batching is measured against.
    private bool _naive;
    // The whole shadow map cleared every frame (the naive drawing, or asked for), not only the casters' bounds.
    private bool _shadowFullClear;
    // The anti-aliasing resolve's centre always fetched filtered, even with target and window alike (for comparisons).
    private bool _fxaaCentreFiltered;
    // Levels of detail in use (not in the naive drawing; RUNNINGSUM_LOD=off turns them off for comparisons).
    private bool _lodOn;
    private float _lodNearClip, _lodUnitsPerPixelAtUnitDepth, _lodShadowTexelWorld;
    private Vector3 _lodForward;
    private bool _targetDrawn;
    private SkyGradient? _frameSky;
    private uint _instanceVbo;
    private int _instanceCapacity;
    private uint _emptyVao;
    private int _frame;

    /// <summary>The offscreen target of the last frame.</summary>
    public SceneTarget Target { get; private set; } = new();

    /// <summary>The shadow pass's depth map.</summary>
    public ShadowTarget ShadowMap { get; private set; } = new();

    /// <summary>The 3D text and particles drawn after the lit scene.</summary>
    public OverlayRenderer Overlays { get; } = new();

    /// <summary>Draw calls of the mesh passes in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Smooth staircase edges in the resolve pass (FXAA) whenever a frame is drawn with one sample. On by
    /// default; off lets single-sample frames at the window's size go straight into the window.
    /// </summary>
    public bool PostAntiAliasing { get; set; } = true;

    /// <summary>Draw into the window's own framebuffer when nothing needs the offscreen target (default); false keeps the target for every frame.</summary>
    public bool AllowDirect { get; set; } = true;

    /// <summary>True when the last frame was drawn straight into the window.</summary>
    public bool DrewDirect => _direct;

    /// <summary>Samples per pixel used for the last frame (1 without multisampling).</summary>
    public int Samples { get; private set; } = 1;

    /// <summary>
    /// How far, in pixels of the 3D target, a coarser level of detail may move a mesh's surface on screen: a
    /// mesh with <see cref="Mesh.Lods"/> is drawn at the coarsest level that stays within it.
    /// </summary>
    public float LodPixelError { get; set; } = 1f;

    /// <summary>The same for the shadow pass, in shadow-map texels (the shadow's filter spreads an edge over about two).</summary>
    public float LodShadowTexelError { get; set; } = 1f;

    /// <summary>
    /// True when frames draw the floor probe instead of the scene (RUNNINGSUM_DRAW=floor): a clear, one lit
    /// full-screen shade into the offscreen target, then the usual anti-aliasing and present; no interface.
    /// </summary>
    public bool FloorProbe { get; private set; }

    /// <summary>Mesh renderers drawn in the last frame (after culling).</summary>
    public int VisibleRenderers { get; private set; }

    /// <summary>Compiles the shaders and builds the GPU resources; false with <paramref name="error"/> set when the driver cannot run them.</summary>
    public bool Init(out string error)
    {
        // How single-sample frames reach the window: "fxaa" (default), "plain" (the offscreen target without
        // anti-aliasing) or "direct" (straight into the window where the size allows); for comparisons.
        switch (Environment.GetEnvironmentVariable("RUNNINGSUM_RESOLVE"))
        {
            case "plain":
                PostAntiAliasing = false;
                AllowDirect = false;
                break;
            case "direct":
                PostAntiAliasing = false;
                break;
        }
        // RUNNINGSUM_SKY=resolve paints the sky in the resolve pass rather than in the scene, for comparisons.
        _skyInResolve = Environment.GetEnvironmentVariable("RUNNINGSUM_SKY") == "resolve";
        // RUNNINGSUM_DRAW=naive draws every renderer on its own in every pass, for comparisons.
        _naive = Environment.GetEnvironmentVariable("RUNNINGSUM_DRAW") == "naive";
        // RUNNINGSUM_DRAW=floor draws no scene: one lit full-screen shade, anti-aliased and presented as the
        // game's frames are (the rasteriser's floor for our look, measured at the same size in the same session).
        FloorProbe = Environment.GetEnvironmentVariable("RUNNINGSUM_DRAW") == "floor";
        if (FloorProbe)
        {
            _floor = new ShaderProgram(ShaderSources.Compose(ShaderSources.ResolveVertex), ShaderSources.Compose(ShaderSources.FloorFragment));
            if (!_floor.Valid)
            {
                error = "the floor probe's shader did not compile (see the log above)";
                return false;
            }
        }
        _lodOn = !_naive && Environment.GetEnvironmentVariable("RUNNINGSUM_LOD") != "off";
        // RUNNINGSUM_SHADOW_CLEAR=full clears and draws the whole shadow map every frame, for comparisons.
        _shadowFullClear = _naive || Environment.GetEnvironmentVariable("RUNNINGSUM_SHADOW_CLEAR") == "full";
        // RUNNINGSUM_FXAA_CENTRE=filtered resolves every frame with the general anti-aliasing program, for comparisons.
        _fxaaCentreFiltered = Environment.GetEnvironmentVariable("RUNNINGSUM_FXAA_CENTRE") == "filtered";
        // RUNNINGSUM_SHADOW_TAPS=4 brings back the four-tap shadow filter, for comparisons.
        var fourTaps = Environment.GetEnvironmentVariable("RUNNINGSUM_SHADOW_TAPS") == "4";
        _lit = new ShaderProgram(ShaderSources.Compose(ShaderSources.MeshVertex), ShaderSources.Compose(ShaderSources.LitFragment, fourTaps ? "SHADOW_FOUR_TAPS" : null));
        _outline = new ShaderProgram(ShaderSources.Compose(ShaderSources.MeshVertex, "OUTLINE"), ShaderSources.Compose(ShaderSources.OutlineFragment));
        _shadow = new ShaderProgram(ShaderSources.Compose(ShaderSources.MeshVertex, "SHADOW"), ShaderSources.Compose(ShaderSources.ShadowFragment));
        _resolveFxaaSameSize = new ShaderProgram(ShaderSources.Compose(ShaderSources.ResolveVertex), ShaderSources.Compose(ShaderSources.ResolveFragment, "FXAA", "SAME_SIZE", SkyDefine));
        if (!_lit.Valid || !_outline.Valid || !_shadow.Valid || !_resolveFxaaSameSize.Valid)
        {
            error = "a shader did not compile (see the log above)";
            return false;
        }
        _instanceVbo = Gl.GenBuffer();
        uint vao;
        Gl.GenVertexArrays(1, &vao);
        _emptyVao = vao;
        Overlays.Init();
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Resolves a tiny two-sample target once and compiles the plain resolve program, during start-up.
    /// NOTE: llvmpipe builds its multisample resolve blit the first time it runs, some 30 ms on the main
    /// thread; without this that happened in the frame the first level ended, where the quality step first
    /// turns multisampling on (1 to 2 samples). Its later step to 4 samples costs a few ms and is left as it is.
    /// </summary>
    public void WarmMultisampling(int maxSamples)
    {
        if (maxSamples < 2)
            return;
        _ = PlainResolve;
        var target = new SceneTarget();
        // Sides that are not powers of two, like the window's: llvmpipe builds other code for powers of two.
        if (target.Ensure(6, 10, 2, maxSamples) == 2)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, target.DrawFramebuffer);
            Gl.Viewport(0, 0, 6, 10);
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
            target.Resolve();
        }
        target.Release();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>
    /// Draws the scene at <paramref name="width"/> × <paramref name="height"/> pixels for a window of
    /// <paramref name="windowWidth"/> × <paramref name="windowHeight"/>; <see cref="Present"/> then puts it
    /// on the window. Returns the samples used.
    /// </summary>
    public int Render(Scene scene, RenderSettings settings, int width, int height, int samples, int maxSamples, int windowWidth, int windowHeight)
    {
        _frame++;
        var wanted = Math.Clamp(samples, 1, Math.Max(1, maxSamples));
        _direct = AllowDirect && !PostAntiAliasing && wanted == 1 && width == windowWidth && height == windowHeight;
        var used = _direct ? 1 : EnsureTarget(width, height, wanted, maxSamples);
        Samples = used;
        _targetDrawn = !_direct;
        _frameSky = settings.Sky;
        if (FloorProbe && !_direct)
        {
            DrawFloor(width, height);
            return used;
        }
        var camera = FindCamera(scene);
        var light = FindLight(scene);
        var preset = settings.Quality.Active;

        Matrix4x4 view = Matrix4x4.Identity, projection = Matrix4x4.Identity;
        var cameraPos = Vector3.Zero;
        if (camera is not null)
        {
            camera.Aspect = width / (float)height;
            view = camera.ViewMatrix;
            projection = camera.ProjectionMatrix;
            cameraPos = camera.Node.Position;
            _lodForward = camera.Node.Forward;
            _lodNearClip = MathF.Max(camera.NearClip, 1e-3f);
            _lodUnitsPerPixelAtUnitDepth = 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Math.Max(1, height);
        }
        var viewProjection = view * projection;
        var shadowsOn = camera is not null && light is not null && light.Shadows && preset.ShadowMapResolution > 0;
        var lightViewProjection = Matrix4x4.Identity;
        var texelWorld = 0f;
        var shadowReach = 0f;
        if (shadowsOn)
        {
            EnsureShadowMap(Math.Clamp(preset.ShadowMapResolution, 64, 8192));
            lightViewProjection = FitShadow(camera!, light!, ShadowMap.Resolution, out texelWorld, out shadowReach);
        }
        _lodShadowTexelWorld = texelWorld;

        DrawCalls = 0;
        if (camera is not null)
        {
            var lightSweep = shadowsOn ? light!.Direction * shadowReach : Vector3.Zero;
            Gather(scene, Frustum.From(viewProjection), shadowsOn ? Frustum.From(lightViewProjection) : default, shadowsOn, cameraPos, lightSweep, lightViewProjection);
        }
        else
        {
            ClearQueues();
        }
        UploadInstances();

        if (shadowsOn)
            DrawShadowPass(lightViewProjection);

        Gl.BindFramebuffer(Gl.Framebuffer, _direct ? 0 : Target.DrawFramebuffer);
        Gl.Viewport(0, 0, width, height);
        Gl.DepthMask(1);
        if (_direct || !_skyInResolve)
        {
            Gl.Clear(Gl.DepthBufferBit);
        }
        else
        {
            // Horizon colour with no coverage: the resolve pass paints the sky wherever coverage is short of 1.
            var horizon = settings.Sky.Horizon;
            Gl.ClearColor(horizon.R, horizon.G, horizon.B, 0f);
            Gl.Clear(Gl.DepthBufferBit | Gl.ColorBufferBit);
        }
        if (camera is not null)
        {
            SetFrameUniforms(_lit, settings, light, cameraPos, viewProjection, lightViewProjection, shadowsOn, texelWorld);
            DrawOpaque();
            // NOTE: a software rasteriser (llvmpipe) bins on this thread and rasterises only when a frame's
            // commands are flushed. Handing it the lit pass here lets its threads fill those pixels while this
            // thread works through the outline and later passes, instead of all of it waiting for the resolve.
            Gl.Flush();
            DrawOutlines(settings, cameraPos, viewProjection);
        }
        // The sky fills only what the opaque surfaces left empty (it lies at the far plane).
        if (_direct || !_skyInResolve)
            DrawSky(settings.Sky);
        if (camera is not null)
        {
            DrawTranslucent();
            Overlays.Draw(scene, camera, view, projection);
        }
        PrepareAhead(camera is not null && !_direct, width, height, maxSamples, settings,
            new FrameView(cameraPos, view, projection, viewProjection));
        RestoreState();
        ReleaseUnused();
        return used;
    }

    /// <summary>
    /// Puts the frame drawn by <see cref="Render"/> on the window: resolves multisampling, then one
    /// full-screen pass anti-aliases a single-sample frame and scales to the window.
    /// Nothing to do when the frame went straight into the window.
    /// </summary>
    public void Present(int windowWidth, int windowHeight)
    {
        if (!_targetDrawn)
            return;
        Target.Resolve();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Disable(Gl.DepthTest);
        Gl.Disable(Gl.Blend);
        Gl.Disable(Gl.CullFace);
        RehearsePlainResolve();
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        var sameSize = Target.Width == windowWidth && Target.Height == windowHeight && !_fxaaCentreFiltered;
        var program = PostAntiAliasing && Target.Samples <= 1 ? (sameSize ? _resolveFxaaSameSize : ResolveFxaa) : PlainResolve;
        Gl.UseProgram(program.Id);
        Gl.Uniform1i(program.Scene, 0);
        Gl.Uniform2f(program.TargetTexel, 1f / Target.Width, 1f / Target.Height);
        Gl.Uniform2f(program.WindowSize, windowWidth, windowHeight);
        var sky = _frameSky ?? new SkyGradient();
        SetColor3(program.SkyTop, sky.Top);
        SetColor3(program.SkyHorizon, sky.Horizon);
        SetColor3(program.SkyBottom, sky.Bottom);
        Gl.Uniform1f(program.Horizon, Math.Clamp(sky.HorizonHeight, 0.001f, 0.999f));
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, Target.ColorTexture);
        Gl.BindVertexArray(_emptyVao);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        _targetDrawn = false;
        RestoreState();
    }

    private Camera? FindCamera(Scene scene)
    {
        _cameras.Clear();
        scene.FindComponents(_cameras);
        Camera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            if (best is null || _cameras[i].Depth < best.Depth)
                best = _cameras[i];
        }
        return best;
    }

    private DirectionalLight? FindLight(Scene scene)
    {
        _lights.Clear();
        scene.FindComponents(_lights);
        return _lights.Count > 0 ? _lights[0] : null;
    }

    /// <summary>
    /// Light-space projection covering a sphere around the first <see cref="DirectionalLight.ShadowDistance"/>
    /// units of the camera's view. The sphere's size does not change as the camera turns, and its centre
    /// is snapped to whole shadow-map texels, so shadow edges do not crawl as the camera moves.
    /// </summary>
    private static Matrix4x4 FitShadow(Camera camera, DirectionalLight light, int resolution, out float texelWorld, out float reach)
    {
        var near = camera.NearClip;
        var far = MathF.Max(near + 1f, MathF.Min(light.ShadowDistance, camera.FarClip));
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var k = tan * tan * (1f + camera.Aspect * camera.Aspect);
        // Centre on the view axis at equal distance from the near and far corners of the slice.
        var z = MathF.Min(far, (far + near) * (1f + k) * 0.5f);
        var radius = MathF.Sqrt((far - z) * (far - z) + far * far * k);
        radius = MathF.Ceiling(radius);
        reach = 2f * radius;
        var center = camera.Node.Position + camera.Node.Forward * z;

        var rotation = light.Node.Rotation;
        var inverse = Quaternion.Inverse(rotation);
        texelWorld = 2f * radius / resolution;
        var local = Vector3.Transform(center, inverse);
        local.X = MathF.Floor(local.X / texelWorld) * texelWorld;
        local.Y = MathF.Floor(local.Y / texelWorld) * texelWorld;
        center = Vector3.Transform(local, rotation);
        const float behind = 60f;
        var eye = center - Vector3.Transform(Vector3.UnitZ, rotation) * (radius + behind);
        var view = Camera.ViewFrom(eye, rotation);
        var projection = Camera.Orthographic(-radius, radius, -radius, radius, 0.1f, 2f * radius + behind);
        return view * projection;
    }

    private ShaderProgram SkyProgram => _sky ??= CompileLate("sky",
        ShaderSources.Compose(ShaderSources.SkyVertex), ShaderSources.Compose(ShaderSources.SkyFragment));

    private ShaderProgram PlainResolve => _resolve ??= CompileLate("resolve",
        ShaderSources.Compose(ShaderSources.ResolveVertex), ShaderSources.Compose(ShaderSources.ResolveFragment, SkyDefine));

    private ShaderProgram ResolveFxaa => _resolveFxaa ??= CompileLate("anti-aliasing resolve",
        ShaderSources.Compose(ShaderSources.ResolveVertex), ShaderSources.Compose(ShaderSources.ResolveFragment, "FXAA", SkyDefine));

    private string? SkyDefine => _skyInResolve ? "SKY" : null;

    private static ShaderProgram CompileLate(string name, string vertex, string fragment)
    {
        var program = new ShaderProgram(vertex, fragment);
        if (!program.Valid)
            Log.Error("The " + name + " shader did not compile (see the log above); its pass draws with the default shader");
        return program;
    }

    /// <summary>The floor probe's frame: a clear and one lit full-screen shade into the offscreen target.</summary>
    private void DrawFloor(int width, int height)
    {
        Gl.BindFramebuffer(Gl.Framebuffer, Target.DrawFramebuffer);
        Gl.Viewport(0, 0, width, height);
        Gl.DepthMask(1);
        Gl.ClearColor(0f, 0f, 0f, 0f);
        Gl.Clear(Gl.DepthBufferBit | Gl.ColorBufferBit);
        Gl.Disable(Gl.DepthTest);
        Gl.Disable(Gl.Blend);
        Gl.Disable(Gl.CullFace);
        Gl.UseProgram(_floor!.Id);
        Gl.Uniform2f(_floor.TargetTexel, 1f / width, 1f / height);
        Gl.BindVertexArray(_emptyVao);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        Gl.BindVertexArray(0);
        RestoreState();
    }

    private void DrawSky(SkyGradient sky)
    {
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(Gl.Lequal);
        Gl.DepthMask(0);
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.Blend);
        var program = SkyProgram;
        Gl.UseProgram(program.Id);
        SetColor3(program.SkyTop, sky.Top);
        SetColor3(program.SkyHorizon, sky.Horizon);
        SetColor3(program.SkyBottom, sky.Bottom);
        Gl.Uniform1f(program.Horizon, Math.Clamp(sky.HorizonHeight, 0.001f, 0.999f));
        Gl.BindVertexArray(_emptyVao);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
        Gl.BindVertexArray(0);
        Gl.DepthMask(1);
        Gl.DepthFunc(Gl.Less);
        Gl.Enable(Gl.CullFace);
    }

    private void SetFrameUniforms(ShaderProgram p, RenderSettings settings, DirectionalLight? light, Vector3 cameraPos,
        in Matrix4x4 viewProjection, in Matrix4x4 lightViewProjection, bool shadowsOn, float texelWorld)
    {
        Gl.UseProgram(p.Id);
        Gl.SetMatrix(p.ViewProjection, viewProjection);
        Gl.SetMatrix(p.LightViewProjection, lightViewProjection);
        Gl.Uniform1f(p.ShadowNormalOffset, texelWorld * 1.5f);
        Gl.Uniform1i(p.Texture0, 0);
        Gl.Uniform1i(p.ShadowMap, 1);
        Gl.Uniform1f(p.ShadowOn, shadowsOn ? 1f : 0f);
        var texel = shadowsOn ? 1f / ShadowMap.Resolution : 0f;
        Gl.Uniform2f(p.ShadowTexel, texel, texel);
        Gl.Uniform1f(p.ShadowStrength, light?.ShadowStrength ?? 0f);
        var direction = light?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Gl.Uniform3f(p.LightDir, direction.X, direction.Y, direction.Z);
        var lc = light is null ? new Color4(0.4f, 0.4f, 0.4f) : light.Color;
        var intensity = light?.Intensity ?? 1f;
        Gl.Uniform3f(p.LightColor, lc.R * intensity, lc.G * intensity, lc.B * intensity);
        SetColor3(p.AmbientSky, settings.AmbientSky);
        SetColor3(p.AmbientGround, settings.AmbientGround);
        Gl.Uniform3f(p.CameraPos, cameraPos.X, cameraPos.Y, cameraPos.Z);
        SetColor3(p.FogColor, settings.EffectiveFogColor);
        Gl.Uniform2f(p.FogRange, settings.FogStart, settings.FogEnd);
        Gl.ActiveTexture(Gl.Texture0 + 1);
        Gl.BindTexture(Gl.Texture2D, shadowsOn ? ShadowMap.DepthTexture : 0);
        Gl.ActiveTexture(Gl.Texture0);
    }

    private static void SetColor3(int location, Color4 c) => Gl.Uniform3f(location, c.R, c.G, c.B);

    private void RestoreState()
    {
        // Leave the context as raylib's own drawing expects it.
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.ActiveTexture(Gl.Texture0 + 1);
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(1);
        Gl.Disable(Gl.PolygonOffsetFill);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.FrontFace(Gl.Ccw);
        Gl.CullFaceMode(Gl.Back);
        Gl.Enable(Gl.CullFace);
    }

    /// <summary>Frees GPU copies of meshes and textures that have not been drawn for a while (their owners may be gone).</summary>
    private void ReleaseUnused()
    {
        if (_frame % 120 != 0)
            return;
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_frame - _meshes[i].LastUsedFrame > ReleaseAfterFrames)
            {
                _meshes[i].Release();
                _meshes.RemoveAt(i);
            }
        }
        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            if (_frame - _textures[i].LastUsedFrame > ReleaseAfterFrames)
            {
                _textures[i].Release();
                _textures.RemoveAt(i);
            }
        }
    }

    /// <summary>The GPU texture of an engine texture (for the interface drawing too).</summary>
    public GpuTexture TextureOf(Texture texture) => GpuTexture.Of(texture, _textures, _frame);

    /// <summary>Frees every GPU resource the renderer holds.</summary>
    public void Release()
    {
        foreach (var m in _meshes)
            m.Release();
        _meshes.Clear();
        foreach (var t in _textures)
            t.Release();
        _textures.Clear();
        Target.Release();
        ShadowMap.Release();
        ReleaseAhead();
        Gl.DeleteBuffer(_instanceVbo);
        _lit.Unload();
        _outline.Unload();
        _shadow.Unload();
        _sky?.Unload();
        _resolve?.Unload();
        _floor?.Unload();
        _resolveFxaa?.Unload();
        _sky = _resolve = _resolveFxaa = null;
        _resolveFxaaSameSize.Unload();
        Overlays.Release();
        Log.Info("Renderer released");
    }
}
