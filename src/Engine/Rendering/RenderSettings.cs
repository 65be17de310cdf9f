using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Rendering;

/// <summary>Scene-wide rendering settings: background, ambient light, fog and quality presets.</summary>
public sealed class RenderSettings
{
    private readonly Scene _scene;

    private RenderSettings(Scene scene) => _scene = scene;

    /// <summary>The scene's settings, registered as a scene service on first use.</summary>
    public static RenderSettings Of(Scene scene)
    {
        var settings = scene.Services.Get<RenderSettings>();
        if (settings is null)
        {
            settings = new RenderSettings(scene);
            scene.Services.Add(settings);
        }
        return settings;
    }

    /// <summary>
    /// Sets the screen resolution the scene renders at, in pixels (for the window's current size); the
    /// 3D target is this resolution times the active preset's render scale, from the next frame on.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen) =>
        Quality.SetResolution(width, height, fullScreen, _scene.Screen.Width);

    public SkyGradient Sky { get; } = new();

    /// <summary>Ambient light from above (sky) added to every lit surface.</summary>
    public Color4 AmbientSky { get; set; } = new(0.50f, 0.57f, 0.70f);

    /// <summary>Ambient light from below (ground bounce).</summary>
    public Color4 AmbientGround { get; set; } = new(0.36f, 0.37f, 0.44f);

    /// <summary>The colour far surfaces fade into; null for the sky's horizon colour.</summary>
    public Color4? FogColor { get; set; }

    /// <summary>The colour fog fades towards now: <see cref="FogColor"/>, or the sky's horizon colour.</summary>
    public Color4 EffectiveFogColor => FogColor ?? Sky.Horizon;

    /// <summary>Distance from the camera where fog towards <see cref="EffectiveFogColor"/> begins, in world units.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance where surfaces have fully faded into the fog colour; at or below <see cref="FogStart"/> there is no fog.</summary>
    public float FogEnd { get; set; } = 160f;

    public RenderQuality Quality { get; } = new();
}
