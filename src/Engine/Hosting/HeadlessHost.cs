using RunningSum.Engine.Core;
using RunningSum.Engine.Platform;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Hosting;

/// <summary>
/// Runs a scene without a window at simulated time, as fast as the machine allows: every frame lasts
/// exactly <see cref="FrameSeconds"/> of simulated real time. For tests, bots and benchmarks.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene? scene = null, IFrameBackend? backend = null)
    {
        Scene = scene ?? new Scene();
        // Wall-clock durations (level times, pulse intervals) follow the simulated frames, not the machine's speed.
        Scene.Time = new SimulatedTimeProvider(Scene.Clock);
        Loop = new FrameLoop(Scene, backend ?? new HeadlessBackend());
    }

    public Scene Scene { get; }

    public FrameLoop Loop { get; }

    /// <summary>Simulated duration of one frame in seconds; 1/60 by default.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>
    /// Moves the scene's clocks (game, unscaled, real and physics time) forward by
    /// <paramref name="seconds"/> without running frames, as a process that has been running that long.
    /// </summary>
    public void AdvanceClock(double seconds) => Scene.Clock.Advance(seconds);

    /// <summary>Runs one frame.</summary>
    public void Step() => Loop.RunFrame(FrameSeconds);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
            Loop.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> have run; returns the frames run.</summary>
    public int RunUntil(Func<bool> done, int maxFrames)
    {
        var frames = 0;
        while (frames < maxFrames && !done())
        {
            Loop.RunFrame(FrameSeconds);
            frames++;
        }
        return frames;
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of simulated time.</summary>
    public void RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
}
