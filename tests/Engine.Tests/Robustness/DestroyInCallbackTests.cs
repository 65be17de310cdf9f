/*
 * Checks that the frame loop and the tweens survive changes made while they run. The component
 * tests hang a hook on a Probe, step a headless host and compare the trace, which records input,
 * Start, FixedUpdate, Update and render in the order they happen. They usually run one frame first
 * and clear the trace, so that start-up callbacks do not mix with the frame under test. The tween
 * tests destroy a node partway, run well past the planned end, and expect no completion callback
 * and no log entries.
 */
using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>Nodes and components destroyed or added from inside callbacks, and tweens whose node goes away.</summary>
public sealed class DestroyInCallbackTests
{
    [Fact]
    public void AComponentThatDestroysItsOwnNodeInUpdateLetsTheOthersRunOn()
    {
        using var log = new LogCapture();
        var (host, trace) = TestScenes.TracedHost();
        var self = host.Scene.AddProbe("self", trace);
        var child = host.Scene.AddProbe("child", trace, self.Node);
        var later = host.Scene.AddProbe("later", trace);
        self.OnUpdate = p => p.Node.Destroy();
        // The hook fires in this first frame, and destroying the node takes its child along. The
        // two frames that follow must then show callbacks from "later" alone.
        host.Step();
        Assert.True(self.IsDestroyed && child.IsDestroyed);
        trace.Clear();

        host.Run(2);

        Assert.Equal(["input", "later.FixedUpdate", "later.Update", "render", "input", "later.FixedUpdate", "later.Update", "render"], trace.Entries);
        Assert.Empty(log.At(LogLevel.Exception));
        Assert.Single(host.Scene.Roots);
    }

    [Fact]
    public void DestroyingASiblingThatComesLaterSkipsItsUpdateAtOnce()
    {
        var (host, trace) = TestScenes.TracedHost();
        var first = host.Scene.AddProbe("first", trace);
        var second = host.Scene.AddProbe("second", trace);
        // This frame gets the Start callbacks out of the way before the hook is set and the trace
        // is cleared.
        host.Step();
        first.OnUpdate = _ => second.Node.Destroy();
        trace.Clear();

        host.Step();

        // The second probe still has its FixedUpdate because physics steps come before updates.
        // Its OnDisable and OnDestroy run inside the first probe's Update, and its own Update is
        // left out of the same frame.
        Assert.Equal(["input", "first.FixedUpdate", "second.FixedUpdate", "first.Update", "second.OnDisable", "second.OnDestroy", "render"], trace.Entries);
    }

    [Fact]
    public void DestroyingTheParentFromAChildsUpdateDestroysTheWholeSubtreeChildrenFirst()
    {
        var (host, trace) = TestScenes.TracedHost();
        var parent = host.Scene.AddProbe("parent", trace);
        var child = host.Scene.AddProbe("child", trace, parent.Node);
        var grandchild = host.Scene.AddProbe("grandchild", trace, child.Node);
        host.Step();
        // The child destroys its own ancestor while its Update is still running, so the node being
        // updated goes away as part of the subtree.
        child.OnUpdate = p => p.Node.Parent!.Destroy();
        trace.Clear();

        host.Step();

        var destroys = trace.Entries.Where(e => e.EndsWith(".OnDestroy")).ToArray();
        Assert.Equal(["grandchild.OnDestroy", "child.OnDestroy", "parent.OnDestroy"], destroys);
        Assert.DoesNotContain("grandchild.Update", trace.Entries);
        Assert.True(parent.Node.IsDestroyed && grandchild.Node.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void AComponentAddedDuringUpdateAwakesAtOnceAndStartsBeforeItsFirstUpdateNextFrame()
    {
        var (host, trace) = TestScenes.TracedHost();
        var adder = host.Scene.AddProbe("adder", trace);
        host.Step();
        adder.OnUpdate = p =>
        {
            // Clearing the hook first keeps the second frame from adding another probe.
            p.OnUpdate = null;
            p.Node.AddComponent(new Probe(trace, "added"));
        };
        trace.Clear();

        host.Run(2);

        // Awake and OnEnable run inside AddComponent, in the middle of the frame. Start waits for
        // the next frame and comes before the first FixedUpdate as well as the first Update.
        Assert.Equal(
            ["input", "adder.FixedUpdate", "adder.Update", "added.Awake", "added.OnEnable", "render",
             "input", "added.Start", "adder.FixedUpdate", "added.FixedUpdate", "adder.Update", "added.Update", "render"],
            trace.Entries);
    }

    [Fact]
    public void DestroyingANodeInAPhysicsStepStopsItsCallbacksInTheSameFrame()
    {
        // A frame here lasts twice the default 1/60 s, which gives one physics step per frame, so
        // there is room for a second step after the one that destroys the node. A count of 1 shows
        // that this step and the Update skip it.
        var (host, trace) = TestScenes.TracedHost(1.0 / 30.0);
        var probe = host.Scene.AddProbe("a", trace);
        host.Step();
        probe.OnFixedUpdate = p => p.Node.Destroy();
        trace.Clear();

        host.Step();

        Assert.Equal(1, trace.Count("a.FixedUpdate"));
        Assert.Equal(0, trace.Count("a.Update"));
    }

    [Fact]
    public void ATweenOfADestroyedNodeStopsSilently()
    {
        using var log = new LogCapture();
        var host = TestScenes.Host();
        var node = host.Scene.CreateNode("enemy");
        var completed = false;
        var tween = node.TweenMove(new Vector3(0, 0, 5), 0.5f).OnComplete(() => completed = true);
        // Three frames are 0.05 s of a 0.5 s tween, so it is destroyed midway. The 60 frames
        // afterwards last a full second, long past its end.
        host.Run(3);

        node.Destroy();
        host.Run(60);

        Assert.True(tween.IsKilled);
        Assert.False(completed);
        Assert.Empty(log.Entries);
        Assert.Equal(0, host.Scene.Tweens.Count);
    }

    [Fact]
    public void ASequenceWithATweenOfADestroyedNodeStopsBeforeItsLaterCallbacks()
    {
        using var log = new LogCapture();
        var host = TestScenes.Host();
        var runner = host.Scene.CreateNode("runner");
        var digits = host.Scene.CreateNode("digits", runner);
        var gameOver = false;
        // The jump and the rotation run side by side for 1 s and the pause adds 0.2 s, so the
        // callback is due at about 1.2 s. The node goes away at 0.5 s and the host runs on to 1.5
        // s, by which time a surviving sequence would have called it.
        Tween.Sequence(host.Scene)
            .Append(runner.TweenJump(new Vector3(0, 0, -0.65f), 0.2f, 2, 1f).SetEase(Ease.InQuad))
            .Join(digits.TweenLocalRotate(new Vector3(15, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendInterval(0.2f)
            .AppendCallback(() => gameOver = true);
        host.Run(30);

        runner.Destroy(); // the level goes away mid-sequence
        host.Run(60);

        Assert.False(gameOver);
        Assert.Empty(log.Entries);
        Assert.Equal(0, host.Scene.Tweens.Count);
    }

    [Fact]
    public void ADelayedCallLinkedToANodeDiesWithIt()
    {
        var host = TestScenes.Host();
        var node = host.Scene.CreateNode("panel");
        var called = false;
        // The call animates no node, so SetLink is what ties its life to the panel.
        Tween.DelayedCall(host.Scene, 0.5f, () => called = true).SetLink(node);

        node.Destroy();
        host.Run(60);

        Assert.False(called);
    }

    [Fact]
    public void ATweenCallbackThatDestroysTheNodeOfAnotherTweenEndsThatTweenQuietly()
    {
        using var log = new LogCapture();
        var host = TestScenes.Host();
        var a = host.Scene.CreateNode("a");
        var b = host.Scene.CreateNode("b");
        // The first tween ends after 0.1 s, and its callback destroys the node of a tween that
        // still has most of its second to run. This happens while tweens are being advanced.
        a.TweenScale(0f, 0.1f).OnComplete(() => b.Destroy());
        var other = b.TweenLocalMove(Vector3.One, 1f);

        host.Run(30);

        Assert.True(other.IsKilled);
        Assert.Empty(log.Entries);
    }
}
