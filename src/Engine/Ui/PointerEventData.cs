using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>
/// The state of one pointer (the mouse or one touch) as its events deliver it. Positions are in screen
/// pixels with the origin at the bottom left of the window. One instance per pointer is reused for all
/// of its events: copy what must outlive the handler call.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>The mouse's primary button.</summary>
    public const int MousePointerId = -1;

    /// <summary><see cref="MousePointerId"/> for the mouse, the touch's id (0 and up) for a touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in screen pixels (the first drag event carries the movement since the press).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True between the begin-drag and end-drag events.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing the pointer now would click (no drag has begun since the press).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The element that received the press (or takes the click), or null.</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The element that takes drag events, or null.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>The top-most element under the pointer when it went down.</summary>
    public Node? PressTarget { get; internal set; }

    /// <summary>Seconds of real time since start-up at the press.</summary>
    public double PressTime { get; internal set; }

    /// <summary>True while the pointer is down.</summary>
    public bool IsPressed { get; internal set; }

    public override string ToString() => "pointer " + PointerId + " at " + Position + " delta " + Delta;
}
