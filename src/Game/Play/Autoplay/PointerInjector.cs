using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// Presses, moves and releases a pointer through the scene's interface event system, the same path a
/// player's finger takes, and tells a listening recorder about each injection.
/// </summary>
public sealed class PointerInjector
{
    private readonly Scene _scene;

    public PointerInjector(Scene scene) => _scene = scene;

    /// <summary>Raised after every injection with its kind, pointer id and screen position.</summary>
    public event Action<PointerAction, int, Vector2>? Injected;

    /// <summary>True while an injection is being delivered (a recorder then ignores the events it raises).</summary>
    public bool Injecting { get; private set; }

    public void Inject(PointerAction action, int pointerId, Vector2 position)
    {
        var events = UiEventSystem.Of(_scene);
        Injecting = true;
        try
        {
            switch (action)
            {
                case PointerAction.Down: events.InjectPointerDown(pointerId, position); break;
                case PointerAction.Move: events.InjectPointerMove(pointerId, position); break;
                case PointerAction.Up: events.InjectPointerUp(pointerId, position); break;
            }
        }
        finally
        {
            Injecting = false;
        }
        Injected?.Invoke(action, pointerId, position);
    }
}

/// <summary>A raw pointer input.</summary>
public enum PointerAction
{
    Down,
    Move,
    Up,
}
