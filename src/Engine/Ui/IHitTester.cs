using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Ui;

/// <summary>
/// An extra hit-tester of the event system, consulted on every pointer update after the canvases' own
/// hit test. It sees each update (position, pressed state, click eligibility) whether or not an element
/// was hit; what it returns takes a press only when no interface element lies under the pointer.
/// </summary>
public interface IHitTester
{
    /// <summary>
    /// Called for every pointer update: a press, a movement of a pressed pointer and a release (with
    /// <see cref="PointerEventData.IsPressed"/> already false). Returns the node hit, or null for none.
    /// </summary>
    Node? HitTest(PointerEventData pointer);
}
