using System.Numerics;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>
/// Moves a node's vector property through a chain of offsets from its start value, one eased segment per
/// offset, ending back at the start value: the punch and the shake. Offsets and segment lengths follow the
/// punch and shake tweens of DOTween (Demigiant): <c>vibrato × duration</c> segments (at least 2), each
/// segment longer than the one before in proportion to its index when the motion fades out.
/// </summary>
public sealed class WaypointTween : Tween
{
    private readonly Node _node;
    private readonly NodeProperty _property;
    private readonly Vector3[] _offsets;
    private readonly float[] _ends;
    private readonly bool _snapping;
    private Vector3 _start;

    private WaypointTween(Node node, NodeProperty property, float duration, Vector3[] offsets, float[] ends, bool snapping)
        : base(node.Scene.Tweens, node, duration)
    {
        _node = node;
        _property = property;
        _offsets = offsets;
        _ends = ends;
        _snapping = snapping;
    }

    /// <summary>Offsets from the start value that the segments reach in turn; the last is zero.</summary>
    public IReadOnlyList<Vector3> Offsets => _offsets;

    /// <summary>
    /// A punch: out by <paramref name="punch"/>, then back and forth with a falling amplitude, the backward
    /// swings scaled by <paramref name="elasticity"/> (0 to 1), <paramref name="vibrato"/> swings per second.
    /// </summary>
    internal static WaypointTween Punch(Node node, NodeProperty property, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var count = SegmentCount(vibrato, duration);
        var ends = SegmentEnds(count, fadeOut: true);
        var offsets = new Vector3[count];
        var strength = punch.Length();
        var decay = strength / count;
        for (var i = 0; i < count - 1; i++)
        {
            if (i == 0)
                offsets[i] = punch;
            else if ((i & 1) == 1)
                offsets[i] = -ClampLength(punch, strength * elasticity);
            else
                offsets[i] = ClampLength(punch, strength);
            strength -= decay;
        }
        return new WaypointTween(node, property, duration, offsets, ends, snapping: false);
    }

    /// <summary>
    /// A shake: random offsets within ±<paramref name="strength"/> per axis, each turning away from the last
    /// by 180° ± <paramref name="randomness"/> degrees, <paramref name="vibrato"/> per second, shrinking to
    /// nothing towards the end when <paramref name="fadeOut"/> is set.
    /// </summary>
    internal static WaypointTween Shake(Node node, NodeProperty property, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, RandomSource random)
    {
        strength = Vector3.Abs(strength);
        var count = SegmentCount(vibrato, duration);
        var ends = SegmentEnds(count, fadeOut);
        var offsets = new Vector3[count];
        var magnitude = strength.Length();
        var angle = random.Range(0f, 360f);
        const float degToRad = MathF.PI / 180f;
        for (var i = 0; i < count - 1; i++)
        {
            if (i > 0)
                angle = angle - 180f + random.Range(-randomness, randomness);
            var yaw = random.Range(-randomness, randomness) * degToRad;
            var planar = new Vector3(MathF.Cos(angle * degToRad), MathF.Sin(angle * degToRad), 0f);
            // Turning the in-plane direction about y spreads the shake into z as well.
            var direction = new Vector3(planar.X * MathF.Cos(yaw), planar.Y, -planar.X * MathF.Sin(yaw));
            var fade = fadeOut ? 1f - (float)i / count : 1f;
            var limit = strength * fade;
            offsets[i] = Vector3.Clamp(direction * (magnitude * fade), -limit, limit);
        }
        return new WaypointTween(node, property, duration, offsets, ends, snapping);
    }

    protected override void Begin() => _start = NodePropertyAccess.Get(_node, _property);

    protected override void Evaluate(float progress)
    {
        var segment = 0;
        while (segment < _ends.Length - 1 && progress > _ends[segment])
            segment++;
        var segmentStart = segment == 0 ? 0f : _ends[segment - 1];
        var length = _ends[segment] - segmentStart;
        var within = length <= 0f ? 1f : Math.Clamp((progress - segmentStart) / length, 0f, 1f);
        var from = segment == 0 ? Vector3.Zero : _offsets[segment - 1];
        var value = _start + Vector3.Lerp(from, _offsets[segment], EaseCurves.Evaluate(Ease, within));
        if (progress >= 1f)
            value = _start; // end exactly at rest
        NodePropertyAccess.Set(_node, _property, _snapping ? NodePropertyAccess.Round(value) : value);
    }

    private static int SegmentCount(int vibrato, float duration) => Math.Max(2, (int)(vibrato * duration));

    /// <summary>Cumulative segment ends in [0, 1]; with fade-out segment i is (i + 1) times as long as the first.</summary>
    private static float[] SegmentEnds(int count, bool fadeOut)
    {
        var ends = new float[count];
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += fadeOut ? i + 1 : 1;
            ends[i] = sum;
        }
        for (var i = 0; i < count; i++)
            ends[i] /= sum;
        ends[count - 1] = 1f;
        return ends;
    }

    private static Vector3 ClampLength(Vector3 v, float length)
    {
        var current = v.Length();
        return current > length && current > 0f ? v * (length / current) : v;
    }
}
