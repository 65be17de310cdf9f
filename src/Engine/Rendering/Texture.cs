namespace RunningSum.Engine.Rendering;

/// <summary>An RGBA8 image in memory, uploaded by the renderer on first use.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes per pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped when <see cref="Pixels"/> change, so the renderer uploads again.</summary>
    public int Version { get; private set; }

    public object? BackendData { get; set; }

    public void MarkChanged() => Version++;
}
