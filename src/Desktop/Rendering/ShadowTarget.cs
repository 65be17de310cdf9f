using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Rendering;

/// <summary>A square depth texture with hardware comparison (for filtered shadow lookups) and its framebuffer.</summary>
internal sealed unsafe class ShadowTarget
{
    private uint _fbo;

    /// <summary>Side of the square depth map in texels; 0 before the first <see cref="Ensure"/>.</summary>
    public int Resolution { get; private set; }

    /// <summary>The OpenGL depth texture the shadow pass draws into (0 when released).</summary>
    public uint DepthTexture { get; private set; }

    /// <summary>The OpenGL framebuffer of the shadow pass (0 when released).</summary>
    public uint Framebuffer => _fbo;

    /// <summary>
    /// Counts the depth textures built so far: a new count means a texture whose contents are undefined (a texture
    /// name alone can come back after a release).
    /// </summary>
    public int Builds { get; private set; }

    /// <summary>Makes the depth map <paramref name="resolution"/> texels square, rebuilding it only when the size changes.</summary>
    public void Ensure(int resolution)
    {
        if (resolution == Resolution && DepthTexture != 0)
            return;
        Release();
        Resolution = resolution;
        Builds++;
        var tex = Gl.CreateTargetTexture(Gl.DepthComponent24, resolution, resolution, Gl.DepthComponent, Gl.Float);
        DepthTexture = tex;
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, (int)Gl.CompareRefToTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, (int)Gl.Lequal);
        Gl.BindTexture(Gl.Texture2D, 0);
        uint fbo;
        Gl.GenFramebuffers(1, &fbo);
        _fbo = fbo;
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.DepthAttachment, Gl.Texture2D, tex, 0);
        Gl.DrawBuffer(Gl.None);
        Gl.ReadBuffer(Gl.None);
        if (Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete)
            Log.Error("The shadow map (" + resolution + "²) is incomplete");
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>Frees the texture and the framebuffer; a later <see cref="Ensure"/> builds them again.</summary>
    public void Release()
    {
        // Copied to locals because the delete calls take pointers, and the address of a property
        // cannot be taken.
        uint fbo = _fbo, tex = DepthTexture;
        if (fbo != 0) Gl.DeleteFramebuffers(1, &fbo);
        if (tex != 0) Gl.DeleteTextures(1, &tex);
        // Zeroed handles make a second Release skip the deletes, and make the next Ensure create
        // the target even at the same resolution.
        _fbo = 0;
        DepthTexture = 0;
        Resolution = 0;
    }
}
