/*
 * Measures each kind of wait by the number of the update in which the routine goes on. Fixture
 * counts the probe's updates and starts the routine in update 1; the body yields its wait and then
 * stores the current count, often through WaitThenRecord. As routines resume after the probe's
 * update in the same frame, the stored count is that of the frame in which they resume. A test
 * runs more frames than the wait needs and compares the count with a worked-out one.
 */
using RunningSum.Engine.Routines;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>When each kind of wait lets a routine go on, counted in per-frame updates.</summary>
public sealed class RoutineWaitTests
{
    /// <summary>
    /// A scene whose probe counts its updates and starts the routine made by <paramref name="body"/> in
    /// its first update. Update 1 is the frame in which the routine started.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(double frameSeconds, Func<Fixture, IEnumerator<object?>> body)
        {
            (Host, Trace) = TestScenes.TracedHost(frameSeconds);
            Probe = Host.Scene.AddProbe("a", Trace);
            Probe.OnUpdate = p =>
            {
                Updates++;
                // The body is made here, in the first frame, and not in the constructor, so a test
                // can still change the clock beforehand. Routine is set only once StartRoutine
                // returns, so it is still null while the body runs to its first yield.
                if (Updates == 1)
                    Routine = p.StartRoutine(body(this));
            };
        }

        public Hosting.HeadlessHost Host { get; }
        public Trace Trace { get; }
        public Probe Probe { get; }
        public Routine? Routine { get; private set; }
        public int Updates { get; private set; }

        /// <summary>The update count at which the routine recorded that it went on, or −1.</summary>
        public int ResumedAt { get; set; } = -1;
    }

    private static IEnumerator<object?> WaitThenRecord(Fixture f, object? wait)
    {
        yield return wait;
        f.ResumedAt = f.Updates;
    }

    /// <summary>
    /// The expected update is 1 plus the wait divided by the frame time, rounded up, and at least
    /// 2. For 0.25 s in frames of 0.1 s, 0.2 s have passed at update 3 and 0.3 s at update 4, so it
    /// is 4.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1, 3)] // resumes on the third update, counting the one it started in
    [InlineData(0.25f, 0.1, 4)]
    [InlineData(1f, 1.0 / 60.0, 61)]
    [InlineData(0f, 1.0 / 60.0, 2)] // a zero wait still lasts until the next frame
    public void WaitForSecondsResumesOnTheFirstUpdateAtOrPastItsEnd(float seconds, double frameSeconds, int expectedUpdate)
    {
        var f = new Fixture(frameSeconds, f => WaitThenRecord(f, new WaitForSeconds(seconds)));

        // Three spare frames let a late resumption show its real number instead of −1.
        f.Host.Run(expectedUpdate + 3);

        Assert.Equal(expectedUpdate, f.ResumedAt);
    }

    [Fact]
    public void ANullWaitResumesInTheNextFrameAndEveryFrameAfter()
    {
        var resumes = new List<int>();
        var f = new Fixture(0.1, Body);
        IEnumerator<object?> Body(Fixture f)
        {
            for (var i = 0; i < 3; i++)
            {
                yield return null;
                resumes.Add(f.Updates);
            }
        }

        f.Host.Run(6);

        Assert.Equal([2, 3, 4], resumes);
        Assert.True(f.Routine!.IsDone);
    }

    [Fact]
    public void ARealTimeWaitGoesOnAtTimeScaleZero()
    {
        var f = new Fixture(0.1, f => WaitThenRecord(f, new WaitForSecondsRealtime(0.2f)));
        f.Host.Scene.Clock.TimeScale = 0f;

        f.Host.Run(5);

        // The same count as a 0.2 s game-time wait at normal speed: updates 2 and 3 bring 0.1 s
        // each.
        Assert.Equal(3, f.ResumedAt);
    }

    [Fact]
    public void WaitUntilAndWaitWhileResumeInTheFrameTheirConditionChanges()
    {
        var until = -1;
        var whileDone = -1;
        var f = new Fixture(0.1, Body);
        IEnumerator<object?> Body(Fixture f)
        {
            // The count rises before the condition is checked in the same frame, so the wait ends
            // in update 4 itself, not in update 5.
            yield return new WaitUntil(() => f.Updates >= 4);
            until = f.Updates;
            yield return new WaitWhile(() => f.Updates < 7);
            whileDone = f.Updates;
        }

        f.Host.Run(10);

        Assert.Equal(4, until);
        Assert.Equal(7, whileDone);
    }

    [Fact]
    public void ARoutineWaitsForANestedRoutineToEnd()
    {
        var childEnded = -1;
        var f = new Fixture(0.1, Parent);
        IEnumerator<object?> Child(Fixture f)
        {
            yield return null;
            yield return null;
            childEnded = f.Updates;
        }
        IEnumerator<object?> Parent(Fixture f)
        {
            // Yielding an enumerator, not a started routine, makes the host run it to its end
            // first. The child begins in update 1 and its two null waits end in updates 2 and 3.
            yield return Child(f);
            f.ResumedAt = f.Updates;
        }

        f.Host.Run(8);

        Assert.Equal(3, childEnded);
        // The parent may go on in the frame the child ends or in the next one; both are accepted.
        Assert.InRange(f.ResumedAt, childEnded, childEnded + 1);
    }

    [Fact]
    public void ARoutineWaitsForARoutineStartedElsewhere()
    {
        Routine? other = null;
        var f = new Fixture(0.1, f =>
        {
            // This other routine is the one that sets ResumedAt, while the fixture's own routine
            // only waits for its handle. 0.5 s in frames of 0.1 s ends in update 6.
            other = f.Probe.StartRoutine(WaitThenRecord(f, new WaitForSeconds(0.5f)));
            return WaitFor(other);
        });
        var resumedAfterOther = false;
        IEnumerator<object?> WaitFor(Routine r)
        {
            yield return r;
            resumedAfterOther = r.IsDone;
        }

        f.Host.Run(10);

        Assert.True(resumedAfterOther);
        Assert.Equal(6, f.ResumedAt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineWaitingOnATweenGoesOnAfterTheTweenCompletesOrIsKilled(bool kill)
    {
        Node? moved = null;
        Tween? tween = null;
        var f = new Fixture(0.1, f =>
        {
            moved = f.Host.Scene.CreateNode("moved");
            tween = moved.TweenLocalMove(new System.Numerics.Vector3(1, 0, 0), 0.5f);
            return WaitThenRecord(f, tween);
        });
        f.Host.Run(3);
        // After three frames the 0.5 s tween is still playing, so the routine must not have gone
        // on yet.
        Assert.Equal(-1, f.ResumedAt);
        if (kill)
            tween!.Kill();

        f.Host.Run(7);

        // Tweens advance after routines: a tween ending in update n lets its routine go on in update n + 1.
        Assert.Equal(kill ? 4 : 6, f.ResumedAt);
    }

    [Fact]
    public void AnEndOfFrameWaitResumesAfterRenderingInTheSameFrame()
    {
        var f = new Fixture(0.1, Body);
        IEnumerator<object?> Body(Fixture f)
        {
            yield return WaitForEndOfFrame.Instance;
            f.Trace.Add("resumed");
        }

        f.Host.Step();

        var entries = f.Trace.Entries;
        // A missing "resumed" entry gives −1, which can never equal the left side, so the check
        // also fails when the routine did not resume.
        Assert.Equal(entries.IndexOf("render") + 1, entries.IndexOf("resumed"));
    }
}
