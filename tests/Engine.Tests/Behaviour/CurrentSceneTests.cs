/*
 * Records the current scene from inside callbacks and compares it with the scene that owns them. A
 * probe component carries the callbacks, and the host drives the frames. The tests cover a plain
 * frame, a callback that builds in a second scene, one that fails there, and two scenes running on
 * two threads at once. Together they require the current scene to be nested, restored even after
 * an exception, and separate for each thread.
 */
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>
/// <see cref="Scene.Current"/>: the scene whose frame or component callback runs on the calling thread, and
/// nothing outside them, so a service reached through a static finds the scene that asked.
/// </summary>
public sealed class CurrentSceneTests
{
    [Fact]
    public void EveryPhaseOfAFrameAndEveryCallbackRunsInItsOwnSceneAndNothingOutside()
    {
        var host = TestScenes.Host();
        var scene = host.Scene;
        var seen = new List<(string Where, Scene? Current)>();
        var probe = new Probe(new Trace(), "a")
        {
            OnAwake = p => seen.Add(("awake, added outside a frame", Scene.Current)),
            OnStart = p =>
            {
                seen.Add(("start", Scene.Current));
                Tween.To(p.Scene, 0f, 1f, 100f, _ => seen.Add(("tween", Scene.Current)));
            },
            OnFixedUpdate = p => seen.Add(("physics step", Scene.Current)),
            OnUpdate = p => seen.Add(("update", Scene.Current)),
            RecordSteps = false,
        };
        // Awake runs during this call and the routine's first stretch during the next, both before
        // any frame, so entering the scene cannot be left to the frame loop alone.
        scene.CreateNode("a").AddComponent(probe);
        probe.StartRoutine(Stretches(seen));
        scene.MainThread.Post(() => seen.Add(("work handed back to the main thread", Scene.Current)));

        // The tween's length of 100 far outlasts these frames, so it is still running when they
        // end.
        host.Run(2);

        Assert.Null(Scene.Current);
        // The loop below judges only what was recorded, so a phase that never ran would pass
        // unseen; these two are therefore required by name.
        Assert.Contains(seen, s => s.Where == "tween");
        Assert.Contains(seen, s => s.Where == "physics step");
        foreach (var (where, current) in seen)
            Assert.True(ReferenceEquals(scene, current), where + " ran outside its scene");
    }

    [Fact]
    public void ACallbackThatBuildsInAnotherSceneSeesThatSceneThereAndItsOwnAgainAfter()
    {
        var host = TestScenes.Host();
        var other = new Scene();
        Scene? insideOther = null;
        Scene? afterwards = null;
        host.Scene.AddProbe("builder", new Trace()).OnStart = _ =>
        {
            // Adding the component calls OnAwake at once, in the middle of the builder's own
            // OnStart. The other scene is thus current for the length of that call, and the next
            // line must see the builder's scene again.
            other.CreateNode("built").AddComponent(new Probe(new Trace(), "built") { OnAwake = _ => insideOther = Scene.Current });
            afterwards = Scene.Current;
        };

        host.Step();

        Assert.Same(other, insideOther);
        Assert.Same(host.Scene, afterwards);
    }

    [Fact]
    public void AFailingCallbackStillGivesTheSceneBack()
    {
        using var log = new LogCapture();
        var host = TestScenes.Host();
        var other = new Scene();
        Scene? afterwards = null;
        host.Scene.AddProbe("builder", new Trace()).OnStart = _ =>
        {
            // The exception is logged and does not reach the builder; if it did, the next line
            // would be skipped and the variable would stay null.
            other.CreateNode("failing").AddComponent(new Probe(new Trace(), "failing") { OnAwake = _ => throw new InvalidOperationException("awake failed") });
            afterwards = Scene.Current;
        };

        host.Step();

        Assert.Same(host.Scene, afterwards);
        Assert.Single(log.At(Logging.LogLevel.Exception));
    }

    [Fact]
    public void TwoScenesWhoseFramesOverlapOnTwoThreadsEachSeeOnlyThemselves()
    {
        const int frames = 20;
        var patience = TimeSpan.FromSeconds(10);
        // Both threads are inside a frame of their own scene when either looks, and neither leaves before both have.
        using var together = new Barrier(2);
        var looks = new int[2];
        var wrong = new int[2];

        // Each thread builds its own host and writes only its own slot of the two arrays, so no
        // lock is needed; the joins below make the totals visible to the test's thread.
        void Play(int index)
        {
            var host = TestScenes.Host();
            host.Scene.AddProbe("p" + index, new Trace()).OnUpdate = p =>
            {
                // A timeout skips the look, so a partner that has died shows up as a count below
                // 20 instead of a hang.
                if (!together.SignalAndWait(patience))
                    return;
                looks[index]++;
                if (!ReferenceEquals(Scene.Current, p.Scene))
                    wrong[index]++;
                // The second meeting holds both threads in their callbacks until both have looked;
                // without it one could leave its frame early and the overlap would be lost.
                together.SignalAndWait(patience);
            };
            host.Run(frames);
        }

        var threads = new[] { new Thread(() => Play(0)), new Thread(() => Play(1)) };
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();

        Assert.Equal(new[] { frames, frames }, looks);
        Assert.Equal(new[] { 0, 0 }, wrong);
    }

    /// <summary>
    /// The part before the yield runs when the routine is started, the rest when a frame resumes
    /// it, so one routine gives a sample from outside a frame and one from inside.
    /// </summary>
    private static IEnumerator<object?> Stretches(List<(string Where, Scene? Current)> seen)
    {
        seen.Add(("first stretch of a routine started outside a frame", Scene.Current));
        yield return null;
        seen.Add(("routine resumed", Scene.Current));
    }
}
