namespace RunningSum.Engine.Rendering;

/// <summary>
/// The render-quality presets, the active one and the screen resolution the scene renders at. The 3D
/// scene is drawn into an offscreen target of (resolution × the active preset's render scale) and scaled
/// to the window; the user interface is drawn at the window's own resolution. Changes take effect on the
/// next frame.
/// </summary>
public sealed class RenderQuality
{
    private readonly List<RenderQualityPreset> _presets = new();
    private RenderQualityPreset _active;

    public RenderQuality()
    {
        _presets.Add(new RenderQualityPreset("Low", 1024, 1, 1f));
        _presets.Add(new RenderQualityPreset("Medium", 2048, 1, 1f));
        _presets.Add(new RenderQualityPreset("High", 4096, 4, 1f));
        _active = _presets[1];
    }

    /// <summary>The presets to choose from, in list order; never empty.</summary>
    public IReadOnlyList<RenderQualityPreset> Presets => _presets;

    /// <summary>The preset in use; setting a preset not in the list adds it.</summary>
    public RenderQualityPreset Active
    {
        get => _active;
        set
        {
            if (!_presets.Contains(value))
                _presets.Add(value);
            _active = value;
        }
    }

    /// <summary>Replaces the preset list; the first becomes active. An empty list keeps the current presets.</summary>
    public void SetPresets(IReadOnlyList<RenderQualityPreset> presets)
    {
        if (presets.Count == 0)
            return;
        _presets.Clear();
        for (var i = 0; i < presets.Count; i++)
            _presets.Add(presets[i]);
        _active = _presets[0];
    }

    /// <summary>
    /// Screen resolution asked for, as a fraction of the window size (1 = the window's own pixels). Kept
    /// as a fraction so that resizing the window keeps the same sharpness.
    /// </summary>
    public float ResolutionScale { get; private set; } = 1f;

    /// <summary>Whether the last resolution asked for was full screen.</summary>
    public bool FullScreen { get; private set; }

    /// <summary>Sets the resolution the scene renders at, in pixels, for a window of <paramref name="windowWidth"/> pixels.</summary>
    public void SetResolution(int width, int height, bool fullScreen, int windowWidth)
    {
        if (width <= 0 || height <= 0 || windowWidth <= 0)
            return;
        ResolutionScale = Math.Clamp(width / (float)windowWidth, 0.1f, 2f);
        FullScreen = fullScreen;
    }

    /// <summary>Factor from window pixels to render-target pixels: resolution scale × the active preset's render scale.</summary>
    public float EffectiveScale => ResolutionScale * _active.RenderScale;

    /// <summary>Samples per pixel the renderer actually uses (the preset's count clamped to the driver's maximum); set by the renderer.</summary>
    public int ActualSamples { get; set; } = 1;

    /// <summary>The driver's largest multisample count; set by the renderer (1 headless).</summary>
    public int MaxSamples { get; set; } = 1;
}
