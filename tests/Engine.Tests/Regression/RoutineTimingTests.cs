using RunningSum.Engine.Routines;

namespace RunningSum.Engine.Tests.Regression;

/// <summary>Routines started inside a frame, and owners switched off and on again.</summary>
public sealed class RoutineTimingTests
{
    private static IEnumerator<object?> RecordEveryFrame(Probe owner, List<int> frames)
    {
        while (true)
        {
            yield return null;
            frames.Add(owner.Clock.FrameCount);
        }
    }

    // Once, "one frame" from a routine started in Update ended in the same frame's routine phase.
    [Fact]
    public void AOneFrameWaitFromARoutineStartedInUpdateEndsInTheNextFrame()
    {
        var (host, trace) = TestScenes.TracedHost();
        var probe = host.Scene.AddProbe("a", trace);
        var frames = new List<int>();
        probe.OnUpdate = p =>
        {
            if (p.Clock.FrameCount == 2)
                p.StartRoutine(RecordEveryFrame(p, frames));
        };

        host.Run(5);

        Assert.Equal([3, 4], frames);
    }

    // Once, a condition already true made a routine started in Update go on in the same frame.
    [Fact]
    public void AWaitYieldedInUpdateIsFirstAskedInTheNextFrame()
    {
        var (host, trace) = TestScenes.TracedHost();
        var probe = host.Scene.AddProbe("a", trace);
        var resumedIn = -1;
        IEnumerator<object?> Body(Probe p)
        {
            yield return new WaitUntil(() => true);
            resumedIn = p.Clock.FrameCount;
        }
        probe.OnUpdate = p =>
        {
            if (p.Clock.FrameCount == 1)
                p.StartRoutine(Body(p));
        };

        host.Run(4);

        Assert.Equal(2, resumedIn);
    }

    // Once, a game-time wait was also asked after rendering and could end in the end-of-frame phase.
    [Fact]
    public void OnlyEndOfFrameWaitsEndAfterRendering()
    {
        var trace = new Trace();
        var backend = new RecordingBackend(trace);
        var host = TestScenes.Host(backend: backend);
        var flag = false;
        backend.OnRender = () => flag = host.Scene.Clock.FrameCount >= 2;
        var probe = host.Scene.AddProbe("a", trace);
        IEnumerator<object?> Body()
        {
            yield return new WaitUntil(() => flag);
            trace.Add("resumed");
        }
        probe.StartRoutine(Body());

        host.Run(4);

        var resumed = trace.Entries.IndexOf("resumed");
        Assert.True(resumed > 0, "never resumed");
        Assert.Equal("a.Update", trace.Entries[resumed - 1]); // in the frame phase of the next frame
    }

    // Once, switching a node off and on in the same frame let its routines run on.
    [Fact]
    public void SwitchingTheOwnerOffAndOnAgainInOneFrameStillEndsItsRoutines()
    {
        var (host, trace) = TestScenes.TracedHost();
        var probe = host.Scene.AddProbe("a", trace);
        var frames = new List<int>();
        var routine = probe.StartRoutine(RecordEveryFrame(probe, frames));
        host.Run(2);

        probe.Node.SetActive(false);
        probe.Node.SetActive(true);
        host.Run(2);

        Assert.True(routine.IsDone);
        Assert.Equal([0, 1], frames);
    }
}
