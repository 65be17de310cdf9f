using RunningSum.Engine.Rendering;

namespace RunningSum.Engine.Ui;

/// <summary>A text label of the interface, in the game's bold sans font; "\n" starts a new line.</summary>
public sealed class UiText : Graphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = string.Empty;

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Width of a dark outline around the letters in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color4 OutlineColor { get; set; } = new(0.08f, 0.1f, 0.18f);
}
