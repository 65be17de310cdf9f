/*
 * Runs a headless host for a set number of frames of known length and checks the trace that the
 * probe, the routines and the tween write into. BuildTracedScene sets up these writers and drops
 * the first frame; two tests then run more frames, cut the trace into frames with SplitIntoFrames
 * and compare each one with ExpectedFrame. The other tests take a host straight from TestScenes,
 * so their first frame counts too, and they read the scene's clock, the loop's step count and
 * flags set by finished waits.
 */
using RunningSum.Engine.Routines;
using RunningSum.Engine.Tweens;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>The order of a frame's phases and the physics steps each frame runs, recorded over several frames.</summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// A scene with one component (physics-step and frame callbacks), a routine resumed every frame, a
    /// long tween, and an end-of-frame routine, all writing into one trace. The first frame (creation and
    /// first-frame callbacks) is run and dropped.
    /// </summary>
    private static (Hosting.HeadlessHost Host, Trace Trace) BuildTracedScene(double frameSeconds)
    {
        var (host, trace) = TestScenes.TracedHost(frameSeconds);
        var probe = host.Scene.AddProbe("a", trace);
        probe.OnStart = p =>
        {
            p.StartRoutine(EveryFrame(trace));
            p.StartRoutine(AtEndOfEveryFrame(trace));
            // At 100 s the tween outlasts the longest run here (about one second), so it writes an
            // entry in each checked frame.
            Tween.To(p.Scene, 0f, 1f, 100f, _ => trace.Add("tween"));
        };
        // The trace has to be cleared after a whole frame: SplitIntoFrames needs the next entry to
        // be an "input".
        host.Step();
        trace.Clear();
        return (host, trace);
    }

    private static IEnumerator<object?> EveryFrame(Trace trace)
    {
        while (true)
        {
            // The wait comes before the entry, so merely starting the routine writes nothing; an
            // entry stands for one resumption.
            yield return null;
            trace.Add("routine");
        }
    }

    private static IEnumerator<object?> AtEndOfEveryFrame(Trace trace)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            trace.Add("endOfFrame");
        }
    }

    /// <summary>
    /// Cuts the flat trace at each "input" entry, the first phase of a frame. An entry ahead of the
    /// first "input" would index an empty list and throw.
    /// </summary>
    private static List<List<string>> SplitIntoFrames(Trace trace)
    {
        var frames = new List<List<string>>();
        foreach (var entry in trace.Entries)
        {
            if (entry == "input")
                frames.Add(new List<string>());
            frames[^1].Add(entry);
        }
        return frames;
    }

    /// <summary>
    /// Builds the full trace of one frame, in which only the number of physics steps varies. For 2
    /// steps: input, a.FixedUpdate twice, a.Update, routine, tween, render, endOfFrame.
    /// </summary>
    private static string[] ExpectedFrame(int physicsSteps)
    {
        var expected = new List<string> { "input" };
        for (var i = 0; i < physicsSteps; i++)
            expected.Add("a.FixedUpdate");
        expected.AddRange(["a.Update", "routine", "tween", "render", "endOfFrame"]);
        return expected.ToArray();
    }

    /// <summary>
    /// Steps per frame are the frame time divided by the 1/60 s physics step: 1/30 s gives 2, 1/60
    /// s gives 1.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30.0, 2)]
    [InlineData(1.0 / 60.0, 1)]
    public void EveryFrameRunsItsPhasesInOrderWithAFixedNumberOfPhysicsSteps(double frameSeconds, int stepsPerFrame)
    {
        var (host, trace) = BuildTracedScene(frameSeconds);

        host.Run(5);

        var frames = SplitIntoFrames(trace);
        Assert.Equal(5, frames.Count);
        foreach (var frame in frames)
            Assert.Equal(ExpectedFrame(stepsPerFrame), frame);
    }

    [Fact]
    public void FramesShorterThanAPhysicsStepRunAStepOnlyWhenEnoughTimeHasGathered()
    {
        var (host, trace) = BuildTracedScene(1.0 / 144.0);

        host.Run(143); // with the dropped first frame: 144 frames, one second

        var frames = SplitIntoFrames(trace);
        var total = 0;
        foreach (var frame in frames)
        {
            // A frame brings 60/144, about 0.42 of a step, so it takes two or three frames to
            // gather one and no frame can run two.
            var steps = frame.Count(e => e == "a.FixedUpdate");
            Assert.InRange(steps, 0, 1);
            Assert.Equal(ExpectedFrame(steps), frame);
            total += steps;
        }
        // 144 frames of 1/144 s are 60 steps of 1/60 s; the first frame's share is at most one step.
        Assert.InRange(total, 59, 60);
        Assert.Equal(1f, host.Scene.Clock.Time, 4);
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsStepsGameTimeWaitsAndTweensButNotRealTime()
    {
        var (host, trace) = TestScenes.TracedHost(0.1);
        var probe = host.Scene.AddProbe("a", trace);
        var gameWaitDone = false;
        var realWaitDone = false;
        var node = host.Scene.CreateNode("moved");
        var gameTween = node.TweenLocalMove(new System.Numerics.Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        var realTween = Tween.To(host.Scene, 0f, 1f, 0.5f, _ => { }).SetUpdate(realTime: true);
        // Both waits last 0.3 s and start before the first frame, so only the clock they follow
        // can set them apart.
        probe.StartRoutine(Wait(new WaitForSeconds(0.3f), () => gameWaitDone = true));
        probe.StartRoutine(Wait(new WaitForSecondsRealtime(0.3f), () => realWaitDone = true));
        host.Scene.Clock.TimeScale = 0f;

        // Ten frames of 0.1 s make one second of real time, well past the 0.3 s wait and the 0.5 s
        // tween.
        host.Run(10);

        Assert.Equal(0, trace.Count("a.FixedUpdate"));
        Assert.Equal(10, trace.Count("a.Update"));
        Assert.False(gameWaitDone, "a game-time wait ended while game time stood still");
        Assert.True(realWaitDone, "a real-time wait did not end at time scale 0");
        Assert.Equal(0f, host.Scene.Clock.Time);
        Assert.Equal(1f, host.Scene.Clock.UnscaledTime, 4);
        Assert.Equal(0f, node.LocalPosition.X);
        Assert.True(gameTween.IsActive);
        Assert.True(realTween.IsComplete, "a real-time tween did not play at time scale 0");

        host.Scene.Clock.TimeScale = 1f;
        // Four frames add 0.4 s of game time, enough for the 0.3 s wait to end only if it kept its
        // whole length while time stood still.
        host.Run(4);

        Assert.True(gameWaitDone);
        Assert.Equal(24, trace.Count("a.FixedUpdate")); // six steps of 1/60 s per frame of 0.1 s
    }

    private static IEnumerator<object?> Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void ALongFrameIsCutToTheMaximumFrameDurationAndItsRestIsDropped()
    {
        var (host, trace) = TestScenes.TracedHost();
        host.Scene.AddProbe("a", trace);
        var clock = host.Scene.Clock;

        host.Loop.RunFrame(2.0);

        // The 2 s frame counts as 1/3 s for both delta times, which is 20 steps of 1/60 s, while
        // RealtimeSinceStartup still moves by the full 2 s.
        Assert.Equal(1f / 3f, clock.DeltaTime, 5);
        Assert.Equal(1f / 3f, clock.UnscaledDeltaTime, 5);
        Assert.Equal(2f, clock.RealtimeSinceStartup, 5);
        Assert.Equal(20, host.Loop.LastPhysicsSteps);

        host.Loop.RunFrame(1.0 / 60.0);

        // One step shows that the cut 1.67 s was not saved up; carried over, it would bring about
        // 100 more steps.
        Assert.Equal(1, host.Loop.LastPhysicsSteps);
    }

    [Fact]
    public void TheFrameCounterStartsAtZeroInTheFirstFrame()
    {
        var (host, trace) = TestScenes.TracedHost();
        var seen = new List<int>();
        host.Scene.AddProbe("a", trace).OnUpdate = p => seen.Add(p.Clock.FrameCount);

        host.Run(3);

        Assert.Equal([0, 1, 2], seen);
    }
}
