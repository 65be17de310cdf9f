namespace RunningSum.Engine.Ui;

/// <summary>
/// An image filling its rectangle: a sprite tinted by <see cref="Graphic.Color"/>, or a plain colour
/// without one. A gauge fills by changing its rectangle's width.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Draws a sprite with borders as nine slices (corners unscaled) instead of stretching it.</summary>
    public bool Sliced { get; set; } = true;

    /// <summary>Canvas units per sprite pixel for the unscaled borders of a sliced image; 1 by default.</summary>
    public float BorderScale { get; set; } = 1f;
}
