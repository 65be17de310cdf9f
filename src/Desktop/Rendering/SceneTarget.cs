using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Rendering;

/// <summary>
/// The offscreen target the 3D scene is drawn into: a multisampled framebuffer (colour and depth render
/// buffers) resolved into a colour texture, or, with one sample, the texture's own framebuffer with a
/// depth buffer. Recreated when the size or sample count changes; it can also be built a piece at a time
/// (<see cref="BuildStep"/>), so that a target wanted later costs no single frame the whole allocation.
/// </summary>
internal sealed unsafe class SceneTarget
{
    private const int Done = 3;
    private uint _msaaFbo, _msaaColor, _msaaDepth;
    private uint _resolveFbo, _resolveDepth;
    // Pieces built so far: the resolve texture, the multisampled colour buffer, its depth buffer.
    private int _step;
    private int _buildingSamples;

    /// <summary>Width of the offscreen target in pixels (the render resolution).</summary>
    public int Width { get; private set; }

    /// <summary>Height of the offscreen target in pixels (the render resolution).</summary>
    public int Height { get; private set; }

    /// <summary>Samples per pixel in use (1 without multisampling; 0 until the target is complete).</summary>
    public int Samples { get; private set; }

    /// <summary>True when the driver refused the multisampled buffers of the last build (it fell back to one sample).</summary>
    public bool MultisamplingFailed { get; private set; }

    /// <summary>The resolved colour texture (stored bottom row first, as OpenGL renders).</summary>
    public uint ColorTexture { get; private set; }

    /// <summary>The framebuffer holding the resolved colour texture.</summary>
    public uint ResolvedFramebuffer => _resolveFbo;

    /// <summary>The framebuffer to draw the scene into.</summary>
    public uint DrawFramebuffer => Samples > 1 ? _msaaFbo : _resolveFbo;

    /// <summary>True when the target is complete at this size and sample count (already clamped to the driver's).</summary>
    public bool Matches(int width, int height, int samples) =>
        _step == Done && width == Width && height == Height && samples == Samples;

    /// <summary>Makes sure the target has this size and sample count; returns the samples actually used.</summary>
    public int Ensure(int width, int height, int samples, int maxSamples)
    {
        samples = Clamp(samples, maxSamples);
        if (Matches(width, height, samples))
            return Samples;
        Release();
        while (!BuildStep(width, height, samples, maxSamples))
        {
        }
        if (MultisamplingFailed)
            Log.Warning("Multisampling with " + samples + " samples is not available; drawing without it");
        return Samples;
    }

    /// <summary>
    /// Builds one piece of the target for this size and sample count (first the resolve texture, then the
    /// multisampled colour buffer, then its depth buffer); true once the target is complete. A target being
    /// built for another size or count starts over.
    /// </summary>
    public bool BuildStep(int width, int height, int samples, int maxSamples)
    {
        samples = Clamp(samples, maxSamples);
        if (_step == Done && width == Width && height == Height && (samples == Samples || MultisamplingFailed && samples == _buildingSamples))
            return true;
        if (_step > 0 && (width != Width || height != Height || samples != _buildingSamples))
            Release();
        if (_step == 0)
        {
            Width = width;
            Height = height;
            _buildingSamples = samples;
            MultisamplingFailed = false;
            CreateResolve(width, height, samples == 1);
            _step = samples == 1 ? Done : 1;
            if (_step == Done)
                Samples = 1;
            return _step == Done;
        }
        if (_step == 1)
        {
            uint fbo, color;
            Gl.GenFramebuffers(1, &fbo);
            Gl.GenRenderbuffers(1, &color);
            _msaaFbo = fbo;
            _msaaColor = color;
            Gl.BindRenderbuffer(Gl.Renderbuffer, color);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.Rgba8, width, height);
            Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
            _step = 2;
            return false;
        }
        if (CreateMultisampledDepth(width, height, samples))
        {
            Samples = samples;
        }
        else
        {
            MultisamplingFailed = true;
            ReleaseMultisampled();
            ReleaseResolve();
            CreateResolve(width, height, true);
            Samples = 1;
        }
        _step = Done;
        return true;
    }

    /// <summary>Copies the multisampled image into the colour texture (nothing to do with one sample).</summary>
    public void Resolve()
    {
        if (Samples <= 1)
            return;
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _msaaFbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _resolveFbo);
        Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, Gl.ColorBufferBit, (uint)Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private static int Clamp(int samples, int maxSamples) => Math.Clamp(samples, 1, Math.Max(1, maxSamples));

    private void CreateResolve(int width, int height, bool withDepth)
    {
        var tex = Gl.CreateTargetTexture(Gl.Rgba8, width, height, Gl.Rgba, Gl.UnsignedByte);
        ColorTexture = tex;
        Gl.BindTexture(Gl.Texture2D, 0);
        uint fbo;
        Gl.GenFramebuffers(1, &fbo);
        _resolveFbo = fbo;
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, tex, 0);
        if (withDepth)
        {
            uint rb;
            Gl.GenRenderbuffers(1, &rb);
            _resolveDepth = rb;
            Gl.BindRenderbuffer(Gl.Renderbuffer, rb);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, 0, Gl.DepthComponent24, width, height);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, rb);
        }
        if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete)
            Log.Error("The scene's render target (" + width + "x" + height + ") is incomplete");
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private bool CreateMultisampledDepth(int width, int height, int samples)
    {
        uint depth;
        Gl.GenRenderbuffers(1, &depth);
        _msaaDepth = depth;
        Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.DepthComponent24, width, height);
        Gl.BindFramebuffer(Gl.Framebuffer, _msaaFbo);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, _msaaColor);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, depth);
        var complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        return complete;
    }

    private void ReleaseMultisampled()
    {
        uint fbo = _msaaFbo, color = _msaaColor, depth = _msaaDepth;
        if (fbo != 0) Gl.DeleteFramebuffers(1, &fbo);
        if (color != 0) Gl.DeleteRenderbuffers(1, &color);
        if (depth != 0) Gl.DeleteRenderbuffers(1, &depth);
        _msaaFbo = _msaaColor = _msaaDepth = 0;
    }

    private void ReleaseResolve()
    {
        uint fbo = _resolveFbo, depth = _resolveDepth, tex = ColorTexture;
        if (fbo != 0) Gl.DeleteFramebuffers(1, &fbo);
        if (depth != 0) Gl.DeleteRenderbuffers(1, &depth);
        if (tex != 0) Gl.DeleteTextures(1, &tex);
        _resolveFbo = _resolveDepth = ColorTexture = 0;
    }

    /// <summary>Frees the target's framebuffers and textures.</summary>
    public void Release()
    {
        ReleaseMultisampled();
        ReleaseResolve();
        Width = Height = Samples = 0;
        _step = 0;
        _buildingSamples = 0;
    }
}
