using System.Numerics;
using RunningSum.Engine.Physics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// One drop element, on the node of one digit slot of the runner's number: probes the ground below the
/// digit when asked and eases the digit's local height and depth towards its rest pose (ground) or its
/// sagging pose (gap). The horizontal position belongs to the number model and is left alone.
/// </summary>
public sealed class NumberFloat : Component
{
    /// <summary>Local height of a sagging digit, in the row's model units.</summary>
    private const float SagY = -0.405f;

    /// <summary>Local depth of a sagging digit: it droops forward as well as down.</summary>
    private const float SagZ = 0.073f;

    private Node? _rayStart;
    private Vector3 _targetPos;
    private Vector3 _startPos;
    private bool _isGround = true;

    /// <summary>Whether the digit had ground below it at its last probe; true until a probe says otherwise.</summary>
    public bool IsGround => _isGround;

    /// <summary>The node's rest position (its local position when the element was created).</summary>
    public Vector3 StartPosition => _startPos;

    /// <summary>The local position the node is easing towards.</summary>
    public Vector3 TargetPosition => _targetPos;

    /// <summary>The point the ground is probed from; the node itself when null. Authored by the runner's template.</summary>
    public Node? RayStart
    {
        get => _rayStart;
        set => _rayStart = value;
    }

    protected override void Awake()
    {
        _startPos = Node.LocalPosition;
        _targetPos = _startPos;
    }

    /// <summary>
    /// Probes (when <paramref name="checkGround"/>) and moves the digit one physics step. With
    /// <paramref name="forceGround"/> the digit counts as grounded and returns to rest without a probe.
    /// </summary>
    /// <param name="checkGround">Probe the ground this step.</param>
    /// <param name="scale">The number model's current scale; the probe's radius is 0.2 of it, in world units.</param>
    /// <param name="forceGround">Hold the digit at rest (a jumping runner's digits never sag).</param>
    public void ManualUpdate(bool checkGround, float scale, bool forceGround)
    {
        if (forceGround)
        {
            _isGround = true;
            _targetPos = _startPos;
        }
        else if (checkGround)
        {
            var origin = (_rayStart ?? Node).Position;
            // Straight down without length limit, against the default layers; triggers (the runner's own box) are never hit.
            if (Scene.Physics.SphereCast(origin, scale * 0.2f, -Vector3.UnitY, out _))
            {
                _isGround = true;
                _targetPos = _startPos;
            }
            else
            {
                _isGround = false;
                _targetPos = new Vector3(_startPos.X, SagY, SagZ);
            }
        }

        var f = Math.Clamp(Clock.DeltaTime * 10f, 0f, 1f);
        var p = Node.LocalPosition;
        p.Y += (_targetPos.Y - p.Y) * f;
        p.Z += (_targetPos.Z - p.Z) * f;
        Node.LocalPosition = p;
    }
}
