namespace RunningSum.Engine.Rendering;

/// <summary>The background behind the scene: a vertical gradient over the screen from top to bottom.</summary>
public sealed class SkyGradient
{
    /// <summary>Colour at the top edge of the screen.</summary>
    public Color4 Top { get; set; } = Color4.FromBytes(84, 170, 246);

    /// <summary>Colour at <see cref="HorizonHeight"/>.</summary>
    public Color4 Horizon { get; set; } = Color4.FromBytes(178, 226, 255);

    /// <summary>Colour at the bottom edge of the screen.</summary>
    public Color4 Bottom { get; set; } = Color4.FromBytes(226, 244, 255);

    /// <summary>Height of the horizon colour as a fraction of the screen height from the bottom, 0 to 1.</summary>
    public float HorizonHeight { get; set; } = 0.45f;

    /// <summary>The gradient's colour at a height from 0 (bottom) to 1 (top).</summary>
    public Color4 Evaluate(float height)
    {
        var h = Math.Clamp(HorizonHeight, 0.001f, 0.999f);
        return height >= h
            ? Color4.Lerp(Horizon, Top, Math.Clamp((height - h) / (1f - h), 0f, 1f))
            : Color4.Lerp(Bottom, Horizon, Math.Clamp(height / h, 0f, 1f));
    }
}
