using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Rendering;

/// <summary>
/// A directional light (the sun) shining along its node's forward. The renderer uses the first active
/// one for lighting and its shadow map; the map's resolution comes from the active render-quality preset.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color4 Color { get; set; } = new(1f, 0.97f, 0.92f);

    /// <summary>Multiplier of <see cref="Color"/>; 0.85 by default.</summary>
    public float Intensity { get; set; } = 0.85f;

    /// <summary>Casts a shadow map when true.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How dark full shadow is, 0 (none) to 1 (only ambient light).</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>Shadows are drawn up to this distance from the camera, in world units.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>Direction the light travels in world space (unit length).</summary>
    public Vector3 Direction => Vector3.Normalize(Node.Forward);
}
