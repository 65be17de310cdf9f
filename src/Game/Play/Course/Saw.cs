using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// A spinning blade that eats into the runner's number while it is touched. The saw spins and, while it
/// cuts, shows what each cut takes ("-N") over its blade, popping in at the first cut; the runner keeps the
/// set of saws it touches and takes <see cref="Damage"/> per saw on each of its damage ticks.
/// </summary>
public sealed class Saw : Component, ICollidable
{
    /// <summary>Seconds per full turn of the blade: fast enough to read as spinning.</summary>
    private const float TurnSeconds = 0.6f;

    /// <summary>Game seconds the "-N" stays after the last cut.</summary>
    public const float HitShowSeconds = 0.45f;

    /// <summary>Seconds of the "-N"'s pop.</summary>
    private const float HitPopSeconds = 0.2f;

    private Node? _sawTransform;
    private TextLabel? _hit;
    private int _damage = 1;
    private Tween? _spin;
    private float _hitLeft;
    private bool _spinHeld;

    /// <summary>The node of the blade, turned about its local x axis.</summary>
    public Node? sawTransform => _sawTransform;

    /// <summary>What the runner loses per saw on each damage tick.</summary>
    public int Damage => _damage;

    /// <summary>The blade's endless spin, once play has started.</summary>
    public Tween? Spin => _spin;

    /// <summary>True while the blade turns: its spin has started and is not held (see <see cref="SetSpinning"/>).</summary>
    public bool IsSpinning => _spin is { IsActive: true, IsPaused: false };

    /// <summary>The "-N" shown while the saw cuts; null when the template has none.</summary>
    public TextLabel? HitLabel => _hit;

    /// <summary>True while the "-N" shows.</summary>
    public bool ShowsHit => _hit is { Node.ActiveSelf: true };

    /// <summary>Authors the blade node and the "-N" label (hidden). Called by the template.</summary>
    public void Setup(Node sawTransform, TextLabel? hit = null)
    {
        _sawTransform = sawTransform;
        _hit = hit;
    }

    /// <summary>Sets the authored damage per tick.</summary>
    public void SetValues(int damage) => _damage = damage;

    /// <summary>
    /// A cut: the "-N" pops in when it was hidden and stays <see cref="HitShowSeconds"/> after the last cut.
    /// </summary>
    public void ShowCut()
    {
        if (_hit is null)
            return;
        _hitLeft = HitShowSeconds;
        if (_hit.Node.ActiveSelf)
            return;
        _hit.SetNumber("-", _damage);
        _hit.Node.SetActive(true);
        _hit.Node.LocalScale = new Vector3(0.2f);
        _hit.Node.TweenScale(Vector3.One, HitPopSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Lets the blade turn or holds it where it stands; the level holds the saws out of the camera's sight,
    /// so a long course costs no more per frame than a short one. Before play starts the wish is kept for
    /// when the spin begins.
    /// </summary>
    public void SetSpinning(bool spinning)
    {
        _spinHeld = !spinning;
        if (_spin is not null)
            _spin.IsPaused = _spinHeld;
    }

    /// <inheritdoc />
    protected override void Start() => StartSpin();

    /// <summary>
    /// Starts the blade's endless spin, once: the level calls it while it sets up for an attempt (a frame
    /// before play), and a saw that no level set up starts it when it starts.
    /// </summary>
    public void StartSpin()
    {
        if (_spin is not null || _sawTransform is null)
            return;
        _spin = _sawTransform
            .TweenLocalRotate(new Vector3(-360f, 0f, 0f), TurnSeconds, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
        _spin.IsPaused = _spinHeld;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_hitLeft <= 0f)
            return;
        _hitLeft -= Clock.DeltaTime;
        if (_hitLeft <= 0f)
            _hit?.Node.SetActive(false);
    }
}
