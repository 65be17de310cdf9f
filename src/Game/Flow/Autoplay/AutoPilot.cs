using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Autoplay;
using RunningSum.Game.Course;
using RunningSum.Game.Runner;

namespace RunningSum.Game.Flow.Autoplay;

/// <summary>
/// A bot that plays by dragging: it holds a finger on the screen and slides it sideways. For the next row
/// of pieces ahead it picks the lane that is best for the number (the largest enemy it can swallow, the
/// lightest decreaser it survives, no larger enemy and no saw), keeps over the road, and steers towards
/// that lane. It reads the course only through the pieces' poses, colliders and labels, and steers only
/// through pointer events, as a player does.
/// </summary>
public sealed class AutoPilot : Component
{
    /// <summary>The touch id the bot uses (the mouse has its own).</summary>
    public const int PointerId = 0;

    /// <summary>Score of a lane that ends the attempt.</summary>
    private const float Fatal = -1e9f;

    /// <summary>Spacing of the lanes the bot compares, world units.</summary>
    private const float LaneStep = 0.1f;

    /// <summary>How far ahead of the runner the bot looks for pieces, world units.</summary>
    public float PieceHorizon { get; set; } = 14f;

    /// <summary>How far ahead of the runner the bot looks for the road, world units.</summary>
    public float RoadLookAhead { get; set; } = 2.5f;

    /// <summary>Pieces whose near edges lie within this distance of the nearest one form one row, world units.</summary>
    public float RowDepth { get; set; } = 2f;

    /// <summary>Share of the remaining sideways error corrected per frame.</summary>
    public float Gain { get; set; } = 0.25f;

    private readonly List<Ground> _grounds = new();
    private readonly List<Piece> _pieces = new();
    private Manager? _manager;
    private PointerInjector? _injector;
    private Level? _level;
    private PlannedRoute? _route;
    private bool _pressed;
    private bool _dragging;
    private Vector2 _pointer;
    private float _safety;

    private readonly record struct Piece(Component Component, Collider? Collider);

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
            Survey(level!);
            _route = PlannedRoute.For(level!, _manager.Goal);
            // Each failure of the same level makes the bot keep further away from what it avoids.
            _safety = 0.25f + 0.15f * (_manager.CurrentLevelFailCount % 4);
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
        // The planning bot's route (Game/Autoplay): planned on the live level, steered by the law it assumed.
        var pixels = _route?.DragPixels(player!, screen.Width) ?? 0f;
        if (pixels == 0f)
            return;
        _pointer += new Vector2(pixels, 0f);
        _injector.Inject(PointerAction.Move, PointerId, _pointer);
        // Lift and press again before the finger would leave the screen.
        if (_pointer.X < screen.Width * 0.1f || _pointer.X > screen.Width * 0.9f)
            Release();
    }

    private void Survey(Level level)
    {
        _level = level;
        _grounds.Clear();
        level.Node.GetComponentsInChildren(_grounds);
        _pieces.Clear();
        var found = new List<ICollidable>();
        level.Node.GetComponentsInChildren(found);
        foreach (var piece in found)
        {
            if (piece is Component component and not Partition)
                _pieces.Add(new Piece(component, component.Node.GetComponent<Collider>()));
        }
    }

    /// <summary>The x the runner should make for: the best lane of the next row of pieces, over the road.</summary>
    private float ChooseLane(Player player, Vector3 position)
    {
        var halfWidth = MathF.Max(0.2f, player.Width * 0.5f);
        var roadZ = position.Z + RoadLookAhead;
        if (!RoadSpan(roadZ, position.X, out var roadMin, out var roadMax))
            return position.X;
        // Keep most of the number over the road: the digits drop only when all of them have lost it.
        var min = roadMin + halfWidth * 0.6f;
        var max = roadMax - halfWidth * 0.6f;
        if (min > max)
            return (roadMin + roadMax) * 0.5f;

        var rowStart = float.MaxValue;
        for (var i = 0; i < _pieces.Count; i++)
        {
            if (!TryExtent(_pieces[i], out var pMin, out var pMax))
                continue;
            if (pMax.Z >= position.Z && pMin.Z - position.Z < PieceHorizon && pMin.Z < rowStart)
                rowStart = pMin.Z;
        }
        if (rowStart == float.MaxValue)
            return Math.Clamp(NearestRoadCentre(roadZ, position.X), min, max);

        var best = position.X;
        var bestScore = float.NegativeInfinity;
        var bestDistance = float.MaxValue;
        for (var x = min; x <= max + 1e-4f; x += LaneStep)
        {
            var score = Score(player.CurrentNumber, x, halfWidth, position.Z, rowStart);
            var distance = MathF.Abs(x - position.X);
            if (score > bestScore + 1e-3f || (MathF.Abs(score - bestScore) <= 1e-3f && distance < bestDistance))
            {
                best = x;
                bestScore = score;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>What running at <paramref name="x"/> through the row starting at <paramref name="rowStart"/> does to the number.</summary>
    private float Score(int number, float x, float halfWidth, float runnerZ, float rowStart)
    {
        var score = 0f;
        var taken = 0;
        var gained = 0;
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            if (!TryExtent(piece, out var pMin, out var pMax))
                continue;
            if (pMax.Z < runnerZ || pMin.Z > rowStart + RowDepth)
                continue;
            // Dangers count with room to spare on each side, gains only when met well inside the number,
            // so that the lane chosen does not graze what it wants or what it avoids.
            var reach = halfWidth * 1.25f + _safety;
            var touchesWide = !(pMax.X < x - reach || pMin.X > x + reach);
            var touchesSurely = !(pMax.X < x - halfWidth * 0.4f || pMin.X > x + halfWidth * 0.4f);
            if (!touchesWide)
                continue;
            switch (piece.Component)
            {
                case Enemy enemy when enemy.CurrentNum > number + gained - taken:
                    return Fatal;
                case Enemy enemy:
                    if (touchesSurely)
                        gained += enemy.CurrentNum;
                    break;
                case Decreaser decreaser:
                    taken += decreaser.Number - decreaser.DecreasedNumber;
                    break;
                case Saw:
                    taken += number;
                    break;
            }
        }
        if (number + gained - taken <= 0)
            return Fatal;
        return score + gained - taken;
    }

    private static bool TryExtent(Piece piece, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        var component = piece.Component;
        if (component.IsDestroyed || !component.Node.ActiveInHierarchy)
            return false;
        if (piece.Collider is { IsActiveAndEnabled: true } collider && collider.Bounds.Extents != Vector3.Zero)
        {
            min = collider.Bounds.Min;
            max = collider.Bounds.Max;
        }
        else
        {
            var p = component.Node.Position;
            min = p - new Vector3(0.5f, 0f, 0.2f);
            max = p + new Vector3(0.5f, 1f, 0.2f);
        }
        return true;
    }

    /// <summary>The x range of the road piece under <paramref name="z"/> nearest to <paramref name="x"/>.</summary>
    private bool RoadSpan(float z, float x, out float min, out float max)
    {
        min = max = 0f;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _grounds.Count; i++)
        {
            var node = _grounds[i].Node;
            if (node.IsDestroyed)
                continue;
            var centre = node.Position;
            var scale = node.LossyScale;
            if (z < centre.Z - scale.Z * 0.5f || z > centre.Z + scale.Z * 0.5f)
                continue;
            var distance = MathF.Abs(centre.X - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                min = centre.X - scale.X * 0.5f;
                max = centre.X + scale.X * 0.5f;
            }
        }
        return bestDistance < float.MaxValue;
    }

    private float NearestRoadCentre(float z, float x) => RoadSpan(z, x, out var min, out var max) ? (min + max) * 0.5f : x;

    private void Release()
    {
        if (!_pressed || _injector is null)
            return;
        _injector.Inject(PointerAction.Up, PointerId, _pointer);
        _pressed = false;
        _dragging = false;
    }
}
