using System.Numerics;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// A spinning blade that eats into the runner's number while it is touched. The saw only spins; the runner
/// keeps the set of saws it touches and takes <see cref="Damage"/> per saw on each of its damage ticks.
/// </summary>
public sealed class Saw : Component, ICollidable
{
    /// <summary>Seconds per full turn of the blade.</summary>
    private const float TurnSeconds = 1.5f;

    private Node? _sawTransform;
    private int _damage = 1;
    private Tween? _spin;

    /// <summary>The node of the blade, turned about its local x axis.</summary>
    public Node? sawTransform => _sawTransform;

    /// <summary>What the runner loses per saw on each damage tick.</summary>
    public int Damage => _damage;

    /// <summary>The blade's endless spin, once play has started.</summary>
    public Tween? Spin => _spin;

    /// <summary>Authors the blade node. Called by the template.</summary>
    public void Setup(Node sawTransform) => _sawTransform = sawTransform;

    /// <summary>Sets the authored damage per tick.</summary>
    public void SetValues(int damage) => _damage = damage;

    /// <inheritdoc />
    protected override void Start()
    {
        if (_sawTransform is null)
            return;
        _spin = _sawTransform
            .TweenLocalRotate(new Vector3(-360f, 0f, 0f), TurnSeconds, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
