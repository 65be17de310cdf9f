using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>Tweens of a node's pose. Each starts playing at once, in the node's scene; durations are seconds.</summary>
public static class NodeTweens
{
    /// <summary>Moves the node to world position <paramref name="end"/>.</summary>
    public static VectorTween TweenMove(this Node node, Vector3 end, float duration) =>
        new(node, NodeProperty.Position, end, duration);

    /// <summary>Moves the node to local position <paramref name="end"/>.</summary>
    public static VectorTween TweenLocalMove(this Node node, Vector3 end, float duration) =>
        new(node, NodeProperty.LocalPosition, end, duration);

    /// <summary>Scales the node to local scale <paramref name="end"/>.</summary>
    public static VectorTween TweenScale(this Node node, Vector3 end, float duration) =>
        new(node, NodeProperty.LocalScale, end, duration);

    /// <summary>Scales the node to a uniform local scale <paramref name="end"/>.</summary>
    public static VectorTween TweenScale(this Node node, float end, float duration) =>
        new(node, NodeProperty.LocalScale, new Vector3(end), duration);

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and springs back to where it was, swinging
    /// <paramref name="vibrato"/> times per second; <paramref name="elasticity"/> (0 to 1) scales the backward swings.
    /// </summary>
    public static WaypointTween TweenPunchScale(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        WaypointTween.Punch(node, NodeProperty.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local position by <paramref name="punch"/> and springs back.</summary>
    public static WaypointTween TweenPunchLocalPosition(this Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        WaypointTween.Punch(node, NodeProperty.LocalPosition, punch, duration, vibrato, elasticity);

    /// <summary>Jumps to world position <paramref name="end"/> in <paramref name="jumps"/> hops of <paramref name="height"/> world units.</summary>
    public static JumpTween TweenJump(this Node node, Vector3 end, float height, int jumps, float duration, bool snapping = false) =>
        new(node, world: true, end, height, jumps, duration, snapping);

    /// <summary>Jumps to local position <paramref name="end"/> in <paramref name="jumps"/> hops of <paramref name="height"/> local units.</summary>
    public static JumpTween TweenLocalJump(this Node node, Vector3 end, float height, int jumps, float duration, bool snapping = false) =>
        new(node, world: false, end, height, jumps, duration, snapping);

    /// <summary>Turns the node's world rotation to Euler angles <paramref name="eulerDegrees"/> by the shortest way.</summary>
    public static RotationTween TweenRotate(this Node node, Vector3 eulerDegrees, float duration) =>
        new(node, world: true, eulerDegrees, duration, RotateMode.Fast);

    /// <summary>
    /// Turns the node's local rotation: to Euler angles <paramref name="eulerDegrees"/> by the shortest way
    /// (<see cref="RotateMode.Fast"/>), or by those angles about its own axes (<see cref="RotateMode.LocalAxisAdd"/>).
    /// </summary>
    public static RotationTween TweenLocalRotate(this Node node, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        new(node, world: false, eulerDegrees, duration, mode);

    /// <summary>
    /// Shakes the local position around where it was: up to ±<paramref name="strength"/> per axis,
    /// <paramref name="vibrato"/> moves per second, each turning 180° ± <paramref name="randomness"/> degrees
    /// from the last, optionally fading out; it ends at rest.
    /// </summary>
    public static WaypointTween TweenShakeLocalPosition(this Node node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        WaypointTween.Shake(node, NodeProperty.LocalPosition, duration, strength, vibrato, randomness, snapping, fadeOut, node.Scene.Tweens.Random);

    /// <summary>Kills every tween that targets this node (completing them first when <paramref name="complete"/>).</summary>
    public static int KillTweens(this Node node, bool complete = false) => node.Scene.Tweens.KillAll(node, complete);
}
