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
        UploadWithMipmaps(Texture.Pixels, Texture.Width, Texture.Height);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture(Gl.Texture2D, 0);
    }

    /// <summary>Uploads level 0 and every level below it (see <see cref="MipChain"/>) into the bound texture.</summary>
    private static void UploadWithMipmaps(byte[] pixels, int width, int height)
    {
        fixed (byte* level0 = pixels)
            Gl.TexImage2D(Gl.Texture2D, 0, (int)Gl.Rgba8, width, height, 0, Gl.Rgba, Gl.UnsignedByte, level0);
        if (width == 1 && height == 1)
            return;
        // Two buffers, each big enough for level 1, take turns as source and destination.
        var (w1, h1) = MipChain.Below(width, height);
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var above = pool.Rent(w1 * h1 * 4);
        var below = pool.Rent(w1 * h1 * 4);
        try
        {
            ReadOnlySpan<byte> source = pixels;
            int w = width, h = height;
            for (var level = 1; w > 1 || h > 1; level++)
            {
                var (nw, nh) = MipChain.Below(w, h);
                MipChain.Halve(source, w, h, below);
                fixed (byte* data = below)
                    Gl.TexImage2D(Gl.Texture2D, level, (int)Gl.Rgba8, nw, nh, 0, Gl.Rgba, Gl.UnsignedByte, data);
                (above, below) = (below, above);
                source = above.AsSpan(0, nw * nh * 4);
                w = nw;
                h = nh;
            }
        }
        finally
        {
            pool.Return(above);
            pool.Return(below);
        }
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
