/*
 * Checks the points where platform events enter the engine: suspend and resume notices, work
 * posted to the frame thread, and the recording of vibration pulses. The queue is tested both
 * through a host, whose step runs it, and alone by calling RunPending. In the lifecycle and the
 * queue, an exception from one callback must not keep the others from running.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Platform;

namespace RunningSum.Engine.Tests.Behaviour;

public sealed class PlatformEventTests
{
    [Fact]
    public void SuspendAndResumeArePassedOnOnlyWhenTheyChangeSomethingAndABrokenSubscriberStopsNoOther()
    {
        var lifecycle = new ApplicationLifecycle();
        var heard = new List<bool>();
        lifecycle.SuspendChanged += _ => throw new InvalidOperationException("broken subscriber");
        // Subscribed after the one that throws, so it hears something only if the failure is
        // contained.
        lifecycle.SuspendChanged += heard.Add;

        // A new lifecycle is not suspended, so this call changes nothing and is not reported;
        // neither is the second Suspend.
        lifecycle.Resume();
        lifecycle.Suspend();
        lifecycle.Suspend();
        lifecycle.Resume();

        Assert.Equal([true, false], heard);
        Assert.False(lifecycle.Suspended);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheFrameThreadAtTheStartOfTheNextFrameInOrder()
    {
        var host = new HeadlessHost();
        var order = new List<(int Value, int Thread, int Frame)>();
        var frameThread = Environment.CurrentManagedThreadId;
        var other = new Thread(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The copy gives each posted action its own number; capturing the loop variable
                // would let all of them see its final value, 3.
                var value = i;
                host.Scene.MainThread.Post(() => order.Add((value, Environment.CurrentManagedThreadId, host.Scene.Clock.FrameCount)));
            }
        });
        other.Start();
        // Joining first means that all three are queued before the step, and that none of them ran
        // on the posting thread.
        other.Join();
        Assert.Empty(order);

        host.Step();

        Assert.Equal([0, 1, 2], order.Select(o => o.Value));
        Assert.All(order, o => Assert.Equal((frameThread, 0), (o.Thread, o.Frame)));
    }

    [Fact]
    public void WorkPostedWhileTheQueueRunsWaitsForTheNextFrameAndAThrowingActionStopsNoOther()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        queue.Post(() => queue.Post(() => ran.Add("posted by the first")));
        queue.Post(() => throw new InvalidOperationException("broken action"));
        queue.Post(() => ran.Add("third"));

        // The count includes the action that throws, but not the one posted during the run, which
        // is left for the next call.
        Assert.Equal(3, queue.RunPending());
        Assert.Equal(["third"], ran);
        Assert.Equal(1, queue.RunPending());
        Assert.Equal(["third", "posted by the first"], ran);
    }

    [Fact]
    public void TheRecordingVibratorKeepsTheLastPulsesInOrder()
    {
        var backend = new RecordingVibrationBackend();
        // Capacity + 3 numbered pulses and one default make four more than fit, so pulses 1 to 4
        // drop out and 5 becomes the oldest.
        for (var i = 1; i <= RecordingVibrationBackend.Capacity + 3; i++)
            backend.Vibrate(i);
        backend.VibrateDefault();

        Assert.Equal(RecordingVibrationBackend.Capacity + 4, backend.TotalPulses);
        Assert.Equal(RecordingVibrationBackend.Capacity, backend.Count);
        Assert.Equal(5, backend[0].Milliseconds);
        Assert.True(backend[backend.Count - 1].Default);
        Assert.False(backend.HasVibrator);
    }
}

