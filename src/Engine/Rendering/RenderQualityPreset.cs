namespace RunningSum.Engine.Rendering;

/// <summary>One render-quality preset: shadow-map size, multisample count and its own render scale.</summary>
public sealed class RenderQualityPreset
{
    private int _msaaSamples = 1;
    private float _renderScale = 1f;

    public RenderQualityPreset(string name, int shadowMapResolution, int msaaSamples = 1, float renderScale = 1f)
    {
        Name = name;
        ShadowMapResolution = shadowMapResolution;
        MsaaSamples = msaaSamples;
        RenderScale = renderScale;
    }

    public string Name { get; }

    /// <summary>Width and height of the main light's shadow map in pixels; 0 turns shadows off.</summary>
    public int ShadowMapResolution { get; set; }

    /// <summary>Multisample anti-aliasing samples per pixel: 1, 2 or 4 (anything else is taken as 1).</summary>
    public int MsaaSamples
    {
        get => _msaaSamples;
        set => _msaaSamples = value is 1 or 2 or 4 ? value : 1;
    }

    /// <summary>Factor from the screen resolution to the 3D render target, (0, 2]; 1 by default.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    public override string ToString() => Name;
}
