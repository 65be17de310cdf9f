/*
 * Checks what ends a routine and that nothing of it runs afterwards. The tests start CountFrames
 * on a probe, run a few frames, end the routine by a throw beside it, by its owner or by
 * StopRoutine, and then compare the list of recorded frames and IsDone. StartRoutine runs the body
 * up to its first yield at once, so the list already has one entry before the first frame.
 */
using RunningSum.Engine.Logging;
using RunningSum.Engine.Routines;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>How routines end: with an exception, with their owner's destruction or deactivation.</summary>
public sealed class RoutineLifetimeTests
{
    private static IEnumerator<object?> CountFrames(List<int> frames, Probe owner)
    {
        while (true)
        {
            frames.Add(owner.Clock.FrameCount);
            yield return null;
        }
    }

    private static IEnumerator<object?> ThrowOnSecondStep()
    {
        // This yield lets StartRoutine return normally; the throw comes when the host resumes the
        // routine in a later frame.
        yield return null;
        throw new InvalidOperationException("routine failed on purpose");
    }

    [Fact]
    public void AnExceptionInARoutineIsLoggedWithItsStackAndEndsOnlyThatRoutine()
    {
        using var log = new LogCapture();
        var (host, trace) = TestScenes.TracedHost();
        var probe = host.Scene.AddProbe("a", trace);
        var frames = new List<int>();
        var failing = probe.StartRoutine(ThrowOnSecondStep());
        probe.StartRoutine(CountFrames(frames, probe));

        host.Run(4);

        var exception = Assert.Single(log.At(LogLevel.Exception));
        Assert.Contains("routine failed on purpose", exception.Text);
        // The logged stack has to lead to the iterator that threw, not just to the code that
        // resumed it.
        Assert.Contains(nameof(ThrowOnSecondStep), exception.StackTrace);
        Assert.True(failing.IsDone);
        Assert.Equal(5, frames.Count); // started before the first frame, then once per frame
        Assert.Equal(4, trace.Count("a.Update"));
    }

    [Theory]
    [InlineData("destroy node")]
    [InlineData("destroy component")]
    [InlineData("deactivate node")]
    [InlineData("deactivate parent")]
    public void ARoutineEndsWithItsOwner(string how)
    {
        var (host, trace) = TestScenes.TracedHost();
        var parent = host.Scene.CreateNode("parent");
        var probe = host.Scene.AddProbe("a", trace, parent);
        var frames = new List<int>();
        var routine = probe.StartRoutine(CountFrames(frames, probe));
        host.Run(2);
        // Three entries by now: one from the start and one for each of the two frames.
        var countBefore = frames.Count;

        switch (how)
        {
            case "destroy node": probe.Node.Destroy(); break;
            case "destroy component": probe.Destroy(); break;
            case "deactivate node": probe.Node.SetActive(false); break;
            // Stands for "deactivate parent": the probe's own node stays switched on, and only its
            // ancestor goes off.
            default: parent.SetActive(false); break;
        }
        host.Run(3);

        Assert.True(routine.IsDone);
        Assert.Equal(countBefore, frames.Count);
        // The scene must also let go of the ended routine instead of keeping it in its list.
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Fact]
    public void StopRoutineEndsItWithoutAnotherStep()
    {
        var (host, trace) = TestScenes.TracedHost();
        var probe = host.Scene.AddProbe("a", trace);
        var frames = new List<int>();
        var routine = probe.StartRoutine(CountFrames(frames, probe));
        host.Run(2);

        probe.StopRoutine(routine);
        host.Run(2);

        // One entry at the start plus two frames; the two frames after the stop add none.
        Assert.Equal(3, frames.Count);
        Assert.True(routine.IsDone);
    }
}
