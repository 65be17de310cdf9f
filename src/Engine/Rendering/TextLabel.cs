using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Rendering;

/// <summary>
/// Text drawn on quads in world space, centred on its node. The text lies in the node's x–y plane,
/// reading along +x with +y up, and faces along the node's forward: it reads correctly from a camera
/// looking along the node's +z (a label with the identity rotation reads correctly from behind it, as
/// the game's camera sees the course). Its node's scale scales it.
/// </summary>
public sealed class TextLabel : Component
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string Text { get; set; } = string.Empty;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Height of one line of text in world units.</summary>
    public float FontSize { get; set; } = 1f;

    /// <summary>Extra space between letters as a fraction of <see cref="FontSize"/>.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>Tested against the depth buffer, so scene objects in front hide the text.</summary>
    public bool DepthTest { get; set; } = true;
}
