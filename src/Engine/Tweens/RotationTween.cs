using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>
/// Turns a node, in world or local space: to an end rotation given as Euler angles in degrees by the
/// shortest way (<see cref="RotateMode.Fast"/>), or by Euler angles added about the node's own axes
/// (<see cref="RotateMode.LocalAxisAdd"/>, where (−360, 0, 0) is one full turn about local x).
/// </summary>
public sealed class RotationTween : Tween
{
    private readonly Node _node;
    private readonly bool _world;
    private readonly RotateMode _mode;
    private readonly Vector3 _degrees;
    private Quaternion _start;
    private Quaternion _end;

    internal RotationTween(Node node, bool world, Vector3 eulerDegrees, float duration, RotateMode mode)
        : base(node.Scene.Tweens, node, duration)
    {
        _node = node;
        _world = world;
        _degrees = eulerDegrees;
        _mode = mode;
    }

    protected override void Begin()
    {
        _start = _world ? _node.Rotation : _node.LocalRotation;
        _end = Euler.FromEulerDegrees(_degrees);
    }

    protected override void Evaluate(float progress)
    {
        var eased = EaseCurves.Evaluate(Ease, progress);
        var rotation = _mode == RotateMode.Fast
            ? Quaternion.Slerp(_start, _end, eased)
            : _start * Euler.FromEulerDegrees(_degrees * eased);
        if (_world)
            _node.Rotation = rotation;
        else
            _node.LocalRotation = rotation;
    }
}
