using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Desktop.Rendering;

/// <summary>
/// Work done ahead of a render-quality step, in frames with time to spare, so that the frame the step is
/// taken in stays short. The step up from n to 2n samples needs new render buffers and, on llvmpipe, new
/// shader variants for every program that draws into a 2n-sample framebuffer (the driver compiles them at
/// the first draw, tens of milliseconds in all). While the settings hold, the renderer builds the next
/// step's target a buffer at a time and draws each pass (and the 3D text and particles) once more into a few
/// of its pixels, one pass per frame; when the step comes, the prepared target is swapped in. Targets and shadow maps a step replaces
/// are freed a few frames later, one per frame: freeing the 4096² shadow map alone takes some 6 ms.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    // The quality rule steps between 1, 2 and 4 samples: nothing above 4 is prepared.
    private const int MostSamples = 4;
    // Frames the target keeps its size and samples before the next step is prepared: clear of the start and
    // of the frames right after a step.
    private const int PrepareAfterFrames = 240;
    // The passes are drawn into the prepared target again this often, for what came into view since (a new
    // texture or state is a new variant).
    private const int RehearseEveryFrames = 300;
    // Frames a replaced target or shadow map is kept before it is freed in a frame with time to spare, and
    // before it is freed in any frame (a machine too slow for spare time keeps no dead buffers).
    private const int FreeAfterFrames = 3;
    private const int FreeAnywayAfterFrames = 120;
    // Pixels of the prepared target the passes are drawn again into.
    private const int RehearsalSize = 8;

    private enum Rehearsal
    {
        Opaque,
        Outlines,
        Sky,
        Translucent,
        Overlays,
        Resolve,
        PlainResolve,
        Count,
    }

    private readonly List<SceneTarget> _retiredTargets = new();
    private readonly List<ShadowTarget> _retiredShadows = new();
    private SceneTarget? _spare;
    private int _targetSince;
    private int _retiredAt;
    private int _unavailableSamples;
    private Rehearsal _nextRehearsal;
    private int _rehearsalsFrom = -RehearseEveryFrames;
    private bool _rehearsePlainResolve;
    private int _shadowAskedFor;
    private int _shadowAskedAt;

    /// <summary>
    /// Whether the frame being drawn has time to spare for work ahead of a quality step; the window sets it
    /// each frame from how far into the frame's period it is.
    /// </summary>
    public bool FrameHasSlack { get; set; } = true;

    /// <summary>The target at this size and (clamped) sample count: the prepared one when it fits, or a new one.</summary>
    private int EnsureTarget(int width, int height, int samples, int maxSamples)
    {
        if (Target.Matches(width, height, samples))
            return Target.Samples;
        if (_spare is not null && _spare.Matches(width, height, samples))
        {
            Retire(Target);
            Target = _spare;
            _spare = null;
        }
        else
        {
            if (_spare is not null)
            {
                Retire(_spare);
                _spare = null;
            }
            Target.Ensure(width, height, samples, maxSamples);
        }
        _targetSince = _frame;
        _nextRehearsal = 0;
        _rehearsalsFrom = _frame - RehearseEveryFrames;
        return Target.Samples;
    }

    /// <summary>
    /// The shadow map at this resolution, a frame after it was first asked for when a map exists (the frame a
    /// quality step is taken in has the step's other work; one more frame with the old map does not show). The
    /// old map is kept to be freed later.
    /// </summary>
    private void EnsureShadowMap(int resolution)
    {
        if (ShadowMap.Resolution == resolution && ShadowMap.DepthTexture != 0)
            return;
        if (ShadowMap.DepthTexture != 0)
        {
            if (_shadowAskedFor != resolution)
            {
                _shadowAskedFor = resolution;
                _shadowAskedAt = _frame;
            }
            if (_frame == _shadowAskedAt)
                return;
            _retiredShadows.Add(ShadowMap);
            _retiredAt = _frame;
            ShadowMap = new ShadowTarget();
        }
        ShadowMap.Ensure(resolution);
    }

    private void Retire(SceneTarget target)
    {
        if (target.ColorTexture == 0)
            return;
        _retiredTargets.Add(target);
        _retiredAt = _frame;
    }

    /// <summary>
    /// One piece of work ahead, after the frame's own passes (their programs, uniforms and textures still
    /// set): free a replaced object, build a piece of the next step's target, or draw one pass into it.
    /// </summary>
    /// <param name="drawn">Whether the frame drew a scene into the offscreen target (the passes can be drawn again).</param>
    private void PrepareAhead(bool drawn, int width, int height, int maxSamples, RenderSettings settings, in FrameView frame)
    {
        if (_frame - _retiredAt >= (FrameHasSlack ? FreeAfterFrames : FreeAnywayAfterFrames) && FreeRetired())
            return;
        if (!FrameHasSlack || !drawn)
            return;
        var next = Math.Min(Target.Samples * 2, Math.Min(MostSamples, maxSamples));
        if (next <= Target.Samples || next == _unavailableSamples || _frame - _targetSince < PrepareAfterFrames)
            return;
        _spare ??= new SceneTarget();
        if (!_spare.Matches(width, height, next))
        {
            Gl.Flush();
            var built = _spare.BuildStep(width, height, next, maxSamples);
            if (built && _spare.MultisamplingFailed)
            {
                // Not worth a second try: the step itself reports it if it comes.
                _unavailableSamples = next;
                _spare.Release();
                _spare = null;
            }
            else if (built)
            {
                // Cleared whole by the rasteriser's threads, so that its memory is in place before the step.
                Gl.BindFramebuffer(Gl.Framebuffer, _spare.DrawFramebuffer);
                Gl.Viewport(0, 0, width, height);
                Gl.ClearColor(0f, 0f, 0f, 1f);
                Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
            }
            return;
        }
        if (_nextRehearsal == 0)
        {
            if (_frame - _rehearsalsFrom < RehearseEveryFrames)
                return;
            _rehearsalsFrom = _frame;
        }
        Rehearse(_nextRehearsal, settings, frame);
        _nextRehearsal = _nextRehearsal + 1 == Rehearsal.Count ? 0 : _nextRehearsal + 1;
    }

    /// <summary>Draws one pass (instanced draws with one instance each) into a corner of the prepared target.</summary>
    private void Rehearse(Rehearsal pass, RenderSettings settings, in FrameView frame)
    {
        var spare = _spare!;
        var drawCalls = DrawCalls;
        _rehearsing = true;
        Gl.BindFramebuffer(Gl.Framebuffer, spare.DrawFramebuffer);
        Gl.Viewport(0, 0, Math.Min(RehearsalSize, spare.Width), Math.Min(RehearsalSize, spare.Height));
        switch (pass)
        {
            case Rehearsal.Opaque:
                DrawOpaque();
                break;
            case Rehearsal.Outlines:
                DrawOutlines(settings, frame.CameraPos, frame.ViewProjection);
                break;
            case Rehearsal.Sky:
                if (!_skyInResolve)
                    DrawSky(settings.Sky);
                break;
            case Rehearsal.Translucent:
                DrawTranslucent();
                break;
            case Rehearsal.Overlays:
                Overlays.Draw(frame.Scene, frame.Camera!, frame.View, frame.Projection);
                break;
            case Rehearsal.Resolve:
                spare.Resolve();
                break;
            case Rehearsal.PlainResolve:
                _rehearsePlainResolve = true;
                break;
        }
        _rehearsing = false;
        DrawCalls = drawCalls;
    }

    /// <summary>
    /// Draws the plain resolve into one pixel of the window, before the frame's own resolve covers it all:
    /// multisampled frames are put on the window with it, and llvmpipe compiles it at the first draw.
    /// </summary>
    private void RehearsePlainResolve()
    {
        if (!_rehearsePlainResolve)
            return;
        _rehearsePlainResolve = false;
        var program = PlainResolve;
        Gl.Viewport(0, 0, 1, 1);
        Gl.UseProgram(program.Id);
        Gl.Uniform1i(program.Scene, 0);
        Gl.ActiveTexture(Gl.Texture0);
        Gl.BindTexture(Gl.Texture2D, Target.ColorTexture);
        Gl.BindVertexArray(_emptyVao);
        Gl.DrawArrays(Gl.Triangles, 0, 3);
    }

    /// <summary>Frees one replaced target or shadow map; true when there was one.</summary>
    private bool FreeRetired()
    {
        if (_retiredTargets.Count + _retiredShadows.Count == 0)
            return false;
        // The frame's drawing goes to the rasteriser's threads first, so that the freeing runs beside it.
        Gl.Flush();
        if (_retiredTargets.Count > 0)
        {
            _retiredTargets[^1].Release();
            _retiredTargets.RemoveAt(_retiredTargets.Count - 1);
            return true;
        }
        if (_retiredShadows.Count > 0)
        {
            _retiredShadows[^1].Release();
            _retiredShadows.RemoveAt(_retiredShadows.Count - 1);
            return true;
        }
        return false;
    }

    /// <summary>What a frame was drawn with, for drawing its passes again.</summary>
    private readonly record struct FrameView(Scene Scene, Camera? Camera, Vector3 CameraPos, Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection);

    private void ReleaseAhead()
    {
        _spare?.Release();
        _spare = null;
        foreach (var t in _retiredTargets)
            t.Release();
        _retiredTargets.Clear();
        foreach (var s in _retiredShadows)
            s.Release();
        _retiredShadows.Clear();
    }
}
