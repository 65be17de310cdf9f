using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Autoplay;
using RunningSum.Game.Runner;

namespace RunningSum.Game.Flow.Autoplay;

/// <summary>
/// A bot that plays by dragging: it holds a finger on the screen and slides it sideways so that the runner
/// follows the centre of the road a little ahead of it. It reads the course only through the road pieces'
/// poses and steers only through pointer events, as a player does.
/// </summary>
public sealed class AutoPilot : Component
{
    /// <summary>The touch id the bot uses (the mouse has its own).</summary>
    public const int PointerId = 0;

    /// <summary>How far ahead of the runner the bot looks for the road, world units.</summary>
    public float LookAhead { get; set; } = 2.5f;

    /// <summary>Share of the remaining sideways error corrected per frame.</summary>
    public float Gain { get; set; } = 0.25f;

    private readonly List<Ground> _grounds = new();
    private Manager? _manager;
    private PointerInjector? _injector;
    private Level? _level;
    private PlannedRoute? _route;
    private bool _pressed;
    private bool _dragging;
    private Vector2 _pointer;

    /// <summary>Binds the bot to the game it plays and the injector it presses through.</summary>
    public void Setup(Manager manager, PointerInjector injector)
    {
        _manager = manager;
        _injector = injector;
    }

    protected override void Update()
    {
        if (_manager is null || _injector is null)
            return;
        var level = _manager.CurrentLevel;
        var player = level?.Player;
        var running = player is { CurrentState: Player.State.Moving or Player.State.Jumping } && _manager.state == Manager.State.Game;
        if (!running)
        {
            Release();
            return;
        }
        if (level != _level)
        {
            _level = level;
            _grounds.Clear();
            level!.Node.GetComponentsInChildren(_grounds);
            _route = PlannedRoute.For(level, _manager.Goal);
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
        // The planning bot's route: planned on the live level, steered by the law the planner assumed.
        var pixels = _route?.DragPixels(player!, screen.Width) ?? 0f;
        if (pixels == 0f)
            return;
        _pointer += new Vector2(pixels, 0f);
        _injector.Inject(PointerAction.Move, PointerId, _pointer);
        // Lift and press again before the finger would leave the screen.
        if (_pointer.X < screen.Width * 0.1f || _pointer.X > screen.Width * 0.9f)
            Release();
    }

    /// <summary>The centre of the road piece that covers <paramref name="z"/> (the nearest to <paramref name="x"/> where several do).</summary>
    private float TargetX(float z, float x)
    {
        var best = x;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _grounds.Count; i++)
        {
            var node = _grounds[i].Node;
            if (node.IsDestroyed)
                continue;
            var centre = node.Position;
            var half = node.LossyScale.Z * 0.5f;
            if (z < centre.Z - half || z > centre.Z + half)
                continue;
            var distance = MathF.Abs(centre.X - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = centre.X;
            }
        }
        return best;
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
