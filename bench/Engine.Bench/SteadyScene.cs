/*
 * Builds one deterministic workload that both the frame benchmark and the allocation check step
 * through. Build lists the nodes in creation order in a flat list, and the later passes pick their
 * targets from it by index arithmetic, so the order of creation decides which nodes turn, wait or
 * tween. Everything is set up before the host is returned, and the tweens and routines have no
 * end, so the load stays level however many frames are run.
 */
using System.Numerics;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Routines;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;

namespace RunningSum.Engine.Bench;

/// <summary>
/// A steady scene as the game has it mid-level: 1,000 nodes (100 roots of 10), 200 components with a
/// per-frame callback that turns their node, 20 routines waiting on frames and seconds, and 100 endless
/// tweens (turning blades, pulsing scales, bobbing moves, looping sequences with callbacks).
/// </summary>
internal static class SteadyScene
{
    public const int Nodes = 1000;
    public const int Components = 200;
    public const int Tweens = 100;
    public const int Routines = 20;

    public static HeadlessHost Build()
    {
        var host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
        var scene = host.Scene;
        var all = new List<Node>(Nodes);
        for (var r = 0; r < Nodes / 10; r++)
        {
            var root = scene.CreateNode("root" + r);
            // Roots stand on a 10 by 10 grid through integer division: r = 37 gives x = 7, z = 3.
            root.LocalPosition = new Vector3(r % 10, 0, r / 10);
            all.Add(root);
            for (var c = 0; c < 9; c++)
            {
                var child = scene.CreateNode("child" + c, root);
                child.LocalPosition = new Vector3(0, c * 0.1f, 0);
                all.Add(child);
            }
        }
        // The stride is 1000 / 5 per node, that is 5, so indices 0, 5, 10 up to 995 are used: each
        // root and its child4.
        for (var i = 0; i < Components; i++)
            all[i * (Nodes / Components)].AddComponent<Turner>();
        // Needs the pass above: the same stride finds the first 20 nodes that already have a
        // Turner, which the null-forgiving operator relies on.
        for (var i = 0; i < Routines; i++)
            all[i * (Nodes / Components)].GetComponent<Turner>()!.StartRoutine(Waiting());

        var tweens = 0;
        var calls = new CallCounter();
        for (var i = 0; tweens < Tweens; i++)
        {
            // Index 0 is skipped, and i = 0, 1, 2 gives 1, 8, 15 up to 694 at i = 99, so no node
            // is picked twice.
            var node = all[1 + i * 7 % (Nodes - 1)];
            switch (i % 4)
            {
                case 0:
                    // A whole turn per loop ends in the orientation it began with, so restarting
                    // shows no jump.
                    node.TweenLocalRotate(new Vector3(-360, 0, 0), 1.5f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
                    break;
                case 1:
                    node.TweenScale(1.2f, 0.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    node.TweenLocalMove(node.LocalPosition + Vector3.UnitY, 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    // The jump targets the node's own position, so each loop ends where it began.
                    // The whole sequence counts as one tween in the total.
                    Tween.Sequence(scene)
                        .Append(node.TweenLocalJump(node.LocalPosition, 0.2f, 2, 0.5f))
                        .Join(node.TweenPunchScale(new Vector3(0.3f), 0.3f, 5))
                        .AppendInterval(0.1f)
                        .AppendCallback(calls.Count)
                        .SetLoops(-1);
                    break;
            }
            tweens++;
        }
        return host;
    }

    /// <summary>
    /// Each call creates its own iterator and wait object, so the routines share no timer.
    /// </summary>
    private static IEnumerator<object?> Waiting()
    {
        var wait = new WaitForSeconds(0.25f); // cached: re-armed on every yield
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    private sealed class CallCounter
    {
        private int _calls;

        public void Count() => _calls++;
    }

    /// <summary>Turns its node a little every frame.</summary>
    private sealed class Turner : Component
    {
        /// <summary>
        /// The angle is the frame time in radians, one radian per second: about 0.0167 at 60 frames
        /// per second.
        /// </summary>
        protected internal override void Update() =>
            Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Clock.DeltaTime);
    }
}
