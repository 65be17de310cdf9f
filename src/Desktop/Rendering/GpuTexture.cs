/*
 * Keeps one OpenGL texture per engine texture and re-uploads its pixels only when needed. Of looks
 * for the copy in the engine texture's BackendData, creates and registers it if absent, then lets
 * Sync compare version numbers and stamps the frame of use. The renderer reads that stamp to
 * decide when to call Release.
 */
using RunningSum.Engine.Rendering;

namespace RunningSum.Desktop.Rendering;

/// <summary>The GPU copy of a <see cref="Texture"/>, filtered with mipmaps; uploaded again when its version changes.</summary>
internal sealed unsafe class GpuTexture
{
    /// <summary>
    /// Starts at 1 because the batch sort key uses 0 for an untextured material.
    /// </summary>
    private static int _nextSerial = 1;
    private int _version = int.MinValue;

    public GpuTexture(Texture texture)
    {
        Texture = texture;
        // Masked to 16 bits, the width the batch sort key reserves for the texture.
        Serial = _nextSerial++ & 0xFFFF;
        uint id;
        Gl.GenTextures(1, &id);
        Id = id;
    }

    public Texture Texture { get; }

    public uint Id { get; }

    /// <summary>Small stable number for sorting draws by texture.</summary>
    public int Serial { get; }

    public int LastUsedFrame { get; set; }

    /// <summary>The GPU texture of <paramref name="texture"/>, created or refreshed as needed.</summary>
    public static GpuTexture Of(Texture texture, List<GpuTexture> registry, int frame)
    {
        if (texture.BackendData is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.BackendData = gpu;
            registry.Add(gpu);
        }
        gpu.Sync();
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    public void Sync()
    {
        if (Texture.Version == _version)
            return;
        _version = Texture.Version;
        Gl.BindTexture(Gl.Texture2D, Id);
        // TexImage2D copies the pixels before it returns, so the array need only stay pinned for
        // this call.
        fixed (byte* pixels = Texture.Pixels)
            Gl.TexImage2D(Gl.Texture2D, 0, (int)Gl.Rgba8, Texture.Width, Texture.Height, 0, Gl.Rgba, Gl.UnsignedByte, pixels);
        Gl.GenerateMipmap(Gl.Texture2D);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    public void Release()
    {
        var id = Id;
        Gl.DeleteTextures(1, &id);
        // Detaches only itself; the next Of call then builds a fresh copy.
        if (Texture.BackendData == this)
            Texture.BackendData = null;
    }
}
