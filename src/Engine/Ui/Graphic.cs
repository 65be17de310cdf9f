using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>A visible interface element: something drawn in its node's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    /// <summary>Tint and opacity (alpha).</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Whether pointer events can hit this element; false lets them through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;
}
