using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Cameras;

/// <summary>
/// The game's camera rig, a component on the rig node that carries the game camera. On every physics step it
/// fits a few points around the runner, chosen by the runner's state, into the view along a fixed direction
/// and lets the controller ease the rig there: while running, the next two seconds of road between the
/// interface's top row and the banner (<see cref="SetViewMargins"/>); in the goal, the next standing panel's
/// number and the stopped runner's number whole. It snaps into place when a level starts and offers two shakes.
/// </summary>
public sealed class CameraManager : Component, ICameraShake
{
    private static readonly Vector3 StopForward = Vector3.Normalize(new Vector3(0f, -0.6f, 1f));

    private readonly List<Vector3> _points = new(16);
    private Camera? _camera;
    private float _stiffness = 4f;
    private float _lookAheadDistance = 8f;
    private float _playerMargin = 0.3f;
    private CameraController? _cameraController;
    private Player? _player;
    private float _roadWidth;
    private Vector3 _forward = Vector3.UnitZ;
    private Tween? _shakeTweener;
    private Goal? _goal;
    private float _topMargin;
    private float _bottomMargin;

    /// <summary>Seconds of running ahead of the runner that the view keeps clear of the interface.</summary>
    public const float ClearAheadSeconds = 2f;

    /// <summary>Height above the road the view keeps clear ahead, world units: a number's digits and a box's label stand this tall.</summary>
    public const float ClearAheadHeight = 1.6f;

    /// <summary>The camera's world position.</summary>
    public Vector3 CameraPosition => _camera?.Node.Position ?? Node.Position;

    /// <summary>The game camera carried by the rig.</summary>
    public Camera? Camera => _camera;

    /// <summary>The controller made on creation.</summary>
    public CameraController? Controller => _cameraController;

    /// <summary>The shake running now, or null.</summary>
    public Tween? ShakeTweener => _shakeTweener;

    /// <summary>
    /// Shares of the view's height, from the top and from the bottom (0 to 0.45 each), that the interface covers:
    /// while running, the road ahead is framed between them, so no label or banner hides what the runner meets.
    /// </summary>
    public void SetViewMargins(float top, float bottom)
    {
        _topMargin = float.IsFinite(top) ? Math.Clamp(top, 0f, 0.45f) : 0f;
        _bottomMargin = float.IsFinite(bottom) ? Math.Clamp(bottom, 0f, 0.45f) : 0f;
    }

    /// <summary>Half the width kept in view round a goal panel's number, world units: "5000" with its outline and some room.</summary>
    public const float GoalLabelHalfWidth = 1.25f;

    /// <summary>Half the height kept in view round a goal panel's number, world units.</summary>
    public const float GoalLabelHalfHeight = 0.55f;

    /// <summary>The goal whose next standing panel's number the view keeps whole while the runner is in the goal.</summary>
    public Goal? Goal
    {
        get => _goal;
        set => _goal = value;
    }

    /// <summary>The share of the view's height kept free at the top, 0 to 0.45.</summary>
    public float TopMargin => _topMargin;

    /// <summary>The share of the view's height kept free at the bottom, 0 to 0.45.</summary>
    public float BottomMargin => _bottomMargin;

    /// <summary>
    /// How far ahead of the runner the view reaches while running, world units: the authored look-ahead or
    /// <see cref="ClearAheadSeconds"/> of running at the runner's speed, whichever is longer.
    /// </summary>
    public float LookAheadFor(Player player)
    {
        var step = Clock.FixedDeltaTime > 0f ? Clock.FixedDeltaTime : 1f / 60f;
        var speed = MathF.Max(player.CurrentSpeed, player.Speed) * player.SpeedMultiplier / step;
        // A tenth more and a unit: the rig eases after the runner, so its view trails the fitted one a little.
        var ahead = float.IsFinite(speed) ? speed * ClearAheadSeconds * 1.1f + 1f : 0f;
        return MathF.Max(_lookAheadDistance, MathF.Min(ahead, 200f));
    }

    /// <summary>Authors the rig; call before the rig's node is switched on.</summary>
    /// <param name="camera">The game camera, on a child node of the rig (shakes move that node).</param>
    /// <param name="stiffness">Follow rate handed to the controller, per second.</param>
    /// <param name="lookAheadDistance">How far ahead of the runner the view must reach, world units along z.</param>
    /// <param name="playerMargin">Extra room beside the runner, added to its width, world units.</param>
    public void Setup(Camera camera, float stiffness, float lookAheadDistance, float playerMargin)
    {
        _camera = camera;
        _stiffness = stiffness;
        _lookAheadDistance = lookAheadDistance;
        _playerMargin = playerMargin;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _camera ??= Node.GetComponentInChildren<Camera>(includeInactive: true);
        _forward = Node.Forward;
        if (_camera is null)
            return;
        _cameraController = new CameraController(_camera, Node, processFov: false) { Stiffness = _stiffness };
    }

    /// <summary>Binds the rig to a level's runner and road, fits once and snaps the camera there.</summary>
    public void StartLevel(Player player, float roadWidth)
    {
        _player = player;
        _roadWidth = roadWidth;
        if (_cameraController is null)
            return;
        RefreshFit();
        _cameraController.Converge();
    }

    /// <summary>A hard shake for a lost fight.</summary>
    public void ShakeStrong() => ShakeCamera(0.15f, new Vector3(0.3f, 0.3f, 0.3f), 5);

    /// <summary>A light shake, mostly along the view axis, for each goal panel hit.</summary>
    public void ShakeWeak() => ShakeCamera(0.15f, new Vector3(0.03f, 0.03f, 0.3f), 5);

    /// <summary>
    /// Shakes the camera relative to the rig, fading out; a shake still running is completed (back at rest) first.
    /// </summary>
    /// <param name="duration">Seconds.</param>
    /// <param name="strength">Largest offset per axis, world units.</param>
    /// <param name="vibrato">Moves per second.</param>
    public void ShakeCamera(float duration, Vector3 strength, int vibrato)
    {
        if (_shakeTweener is { IsActive: true })
            _shakeTweener.Complete();
        if (_camera is null)
            return;
        _shakeTweener = _camera.Node.TweenShakeLocalPosition(duration, strength, vibrato, 90f, snapping: false, fadeOut: true);
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (_player is null || _player.IsDestroyed || _cameraController is null || _player.CurrentState == Player.State.Broken)
            return;
        RefreshFit();
        _cameraController.UpdateInterpolation(Clock.DeltaTime);
    }

    /// <summary>The corners of the number on the first standing panel ahead of <paramref name="z"/>, so it is never cut at the view's edge.</summary>
    private void AddNextPanel(float z)
    {
        if (_goal is null || _goal.IsDestroyed)
            return;
        var panels = _goal.Panels;
        for (var i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (panel.IsBroken || panel.Text is not { } label)
                continue;
            var c = label.Node.Position;
            if (c.Z < z - 0.5f)
                continue;
            _points.Add(new Vector3(c.X - GoalLabelHalfWidth, c.Y - GoalLabelHalfHeight, c.Z));
            _points.Add(new Vector3(c.X + GoalLabelHalfWidth, c.Y - GoalLabelHalfHeight, c.Z));
            _points.Add(new Vector3(c.X - GoalLabelHalfWidth, c.Y + GoalLabelHalfHeight, c.Z));
            _points.Add(new Vector3(c.X + GoalLabelHalfWidth, c.Y + GoalLabelHalfHeight, c.Z));
            return;
        }
    }

    private void RefreshFit()
    {
        var player = _player!;
        var p = player.Node.Position;
        var w = player.Width + _playerMargin;
        _points.Clear();
        var forward = _forward;
        var stiffness = _stiffness;
        var h = p.Y;
        var ahead = _lookAheadDistance;
        float top = 0f, bottom = 0f;
        switch (player.CurrentState)
        {
            case Player.State.Moving or Player.State.Jumping:
                _points.Add(new Vector3(-_roadWidth / 2f, 0f, p.Z));
                _points.Add(new Vector3(_roadWidth / 2f, 0f, p.Z));
                h = 0f;
                ahead = LookAheadFor(player);
                // The numbers ahead stand on the road: their tops must clear the interface too.
                _points.Add(new Vector3(p.X, ClearAheadHeight, p.Z + ahead));
                top = _topMargin;
                bottom = _bottomMargin;
                break;
            case Player.State.Dropped:
                _points.Add(new Vector3(0f, p.Y, p.Z));
                break;
            case Player.State.Goal:
                stiffness *= 2f;
                AddNextPanel(p.Z);
                top = _topMargin;
                bottom = _bottomMargin;
                break;
            case Player.State.Stop:
                _points.Add(new Vector3(p.X, p.Y + 0.7f, p.Z));
                _points.Add(new Vector3(p.X, p.Y - 0.7f, p.Z));
                // The whole number: cropping its sides read "304" as "3E4" once the runner fell back.
                _points.Add(new Vector3(p.X, p.Y + 1.1f, p.Z));
                forward = StopForward;
                AddNextPanel(p.Z);
                top = _topMargin;
                bottom = _bottomMargin;
                break;
        }
        _points.Add(new Vector3(p.X, h, p.Z));
        _points.Add(new Vector3(p.X, h, p.Z + ahead));
        _points.Add(new Vector3(p.X + w, h, p.Z));
        _points.Add(new Vector3(p.X - w, h, p.Z));
        _cameraController!.Stiffness = stiffness;
        _cameraController.FitByMove(forward, top, bottom, 0f, 0f, _points);
    }
}
