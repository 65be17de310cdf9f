namespace RunningSum.Engine.Rendering;

/// <summary>
/// How a surface is drawn: main colour, optional texture, translucency and an outline. Materials are
/// shared by reference; <see cref="Clone"/> makes a per-renderer copy.
/// </summary>
public sealed class Material
{
    public Material(string name, Color4 color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    /// <summary>Main colour; its alpha is used when <see cref="Translucent"/>.</summary>
    public Color4 Color { get; set; }

    /// <summary>Optional texture, multiplied with the colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Drawn after opaque surfaces, blended by alpha, without writing depth.</summary>
    public bool Translucent { get; set; }

    /// <summary>Draws an inverted-hull outline of <see cref="OutlineWidth"/> around the surface (opaque materials only: through a translucent surface the hull would show).</summary>
    public bool Outline { get; set; }

    public Color4 OutlineColor { get; set; } = new(0.08f, 0.1f, 0.18f);

    /// <summary>Outline width in world units.</summary>
    public float OutlineWidth { get; set; } = 0.02f;

    /// <summary>Strength of the specular highlight, 0 for matte.</summary>
    public float Glossiness { get; set; } = 0.5f;

    /// <summary>Light emitted regardless of lighting, 0 to 1 (used for unlit labels and effects).</summary>
    public float Emission { get; set; }

    /// <summary>Whether surfaces with this material cast shadows.</summary>
    public bool CastShadows { get; set; } = true;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
