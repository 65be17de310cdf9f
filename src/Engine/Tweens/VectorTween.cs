using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>Moves a node's position, local position or local scale from its value at the start to an end value.</summary>
public sealed class VectorTween : Tween
{
    private readonly Node _node;
    private readonly NodeProperty _property;
    private Vector3 _start;

    internal VectorTween(Node node, NodeProperty property, Vector3 end, float duration)
        : base(node.Scene.Tweens, node, duration)
    {
        _node = node;
        _property = property;
        End = end;
    }

    /// <summary>The value at the end.</summary>
    public Vector3 End { get; private set; }

    /// <summary>As <see cref="Tween.Restart"/>, towards a new end value; a refused restart keeps the old end.</summary>
    public bool Restart(Vector3 end)
    {
        var old = End;
        End = end;
        if (Restart())
            return true;
        End = old;
        return false;
    }

    /// <summary>The value read when the tween began to play.</summary>
    public Vector3 Start => _start;

    protected override void Begin() => _start = NodePropertyAccess.Get(_node, _property);

    protected override void Evaluate(float progress) =>
        NodePropertyAccess.Set(_node, _property, Vector3.Lerp(_start, End, EaseCurves.Evaluate(Ease, progress)));
}
