using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>
/// Moves a node to an end position in a number of hops. The eased progress moves the node along the line
/// from start to end, and each hop lifts it by up to <c>height</c> above that line: rising with an out-quad
/// curve over the first half of the hop and falling back mirrored over the second. With snapping, every
/// coordinate is rounded to whole units.
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly Node _node;
    private readonly NodeProperty _property;
    private readonly Vector3 _end;
    private readonly float _height;
    private readonly int _jumps;
    private readonly bool _snapping;
    private Vector3 _start;

    internal JumpTween(Node node, bool world, Vector3 end, float height, int jumps, float duration, bool snapping)
        : base(node.Scene.Tweens, node, duration)
    {
        _node = node;
        _property = world ? NodeProperty.Position : NodeProperty.LocalPosition;
        _end = end;
        _height = height;
        _jumps = Math.Max(1, jumps);
        _snapping = snapping;
    }

    protected override void Begin() => _start = NodePropertyAccess.Get(_node, _property);

    protected override void Evaluate(float progress)
    {
        var eased = EaseCurves.Evaluate(Ease, progress);
        var value = Vector3.Lerp(_start, _end, eased);
        value.Y += Hop(eased);
        NodePropertyAccess.Set(_node, _property, _snapping ? NodePropertyAccess.Round(value) : value);
    }

    /// <summary>Height above the start-to-end line at <paramref name="eased"/> progress.</summary>
    private float Hop(float eased)
    {
        var halves = Math.Clamp(eased, 0f, 1f) * (2 * _jumps);
        var half = (int)MathF.Floor(halves);
        if (half >= 2 * _jumps)
            return 0f;
        var within = halves - half;
        // Rising halves go up, falling halves play the rise backwards.
        return _height * EaseCurves.Evaluate(Ease.OutQuad, (half & 1) == 0 ? within : 1f - within);
    }
}
