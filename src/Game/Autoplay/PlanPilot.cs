using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Flow;
using RunningSum.Game.Flow.Autoplay;
using RunningSum.Game.Runner;

namespace RunningSum.Game.Autoplay;

/// <summary>
/// The planning bot as a player's finger: for every level it plans a route (<see cref="PlannedRoute"/>),
/// presses once, slides past the drag threshold, and from then on drags every frame by exactly the route's
/// steering law. It never lifts the finger during a level (a bot's pointer may travel past the screen's
/// edge), so the game sees the drags the planner assumed and the run plays as planned.
/// </summary>
public sealed class PlanPilot : Component
{
    /// <summary>The touch id the bot uses.</summary>
    public const int PointerId = 0;

    private Manager? _manager;
    private PointerInjector? _injector;
    private Goal? _goal;
    private Level? _level;
    private PlannedRoute? _route;
    private bool _pressed;
    private bool _dragging;
    private Vector2 _pointer;

    /// <summary>The route of the level being played, once planned.</summary>
    public PlannedRoute? Route => _route;

    /// <summary>How the bot departs from the plan (a simulated player); null follows it exactly.</summary>
    public IPilotStyle? Style { get; set; }

    /// <summary>Binds the bot to the game it plays and the injector it presses through.</summary>
    public void Setup(Manager manager, PointerInjector injector)
    {
        _manager = manager;
        _injector = injector;
        _goal = manager.Goal;
    }

    protected override void Update()
    {
        if (_manager is null || _injector is null)
            return;
        var level = _manager.CurrentLevel;
        var player = level?.Player;
        if (player is not { CurrentState: Player.State.Moving or Player.State.Jumping } || _manager.state != Manager.State.Game)
        {
            Release();
            return;
        }
        if (level != _level)
        {
            _level = level;
            _route = PlannedRoute.For(level!, _goal ?? _manager.Goal);
            if (Style is not null)
                _route = Style.Adopt(_route, level!);
        }
        var screen = Scene.Screen;
        if (!_pressed)
        {
            _pointer = new Vector2(screen.Width * 0.5f, screen.Height * 0.3f);
            _injector.Inject(PointerAction.Down, PointerId, _pointer);
            _pressed = true;
            _dragging = false;
            return;
        }
        if (!_dragging)
        {
            // A vertical slide past the drag threshold begins the drag without steering.
            _pointer += new Vector2(0f, 16f);
            _injector.Inject(PointerAction.Move, PointerId, _pointer);
            _dragging = true;
            return;
        }
        var pixels = Style?.DragPixels(_route!, player, screen.Width, Clock.DeltaTime) ?? _route!.DragPixels(player, screen.Width);
        if (pixels == 0f)
            return;
        _pointer += new Vector2(pixels, 0f);
        _injector.Inject(PointerAction.Move, PointerId, _pointer);
    }

    private void Release()
    {
        if (!_pressed || _injector is null)
            return;
        _injector.Inject(PointerAction.Up, PointerId, _pointer);
        _pressed = false;
        _dragging = false;
    }
}
