namespace RunningSum.Game.Bench.Play;

/// <summary>
/// The bytes a steady play frame of <see cref="PushScene"/> allocates, measured directly (no BenchmarkDotNet),
/// with the display refreshes counted: a quick figure for a commit message or a check.
/// </summary>
internal static class PushAllocationCheck
{
    public static int Run(int frames)
    {
        frames = Math.Clamp(frames, 1, PushScene.PushFrames);
        using var scene = PushScene.Build();
        var setter = scene.Player.NumberSetter!;
        var shown = setter.CurrentNumber;
        var refreshes = 0;
        var allocatingFrames = 0;
        var total = 0L;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            total += allocated;
            if (allocated > 0)
                allocatingFrames++;
            if (setter.CurrentNumber != shown)
            {
                shown = setter.CurrentNumber;
                refreshes++;
            }
        }
        var pushing = scene.Player.CurrentDecreaser is not null;
        Console.WriteLine($"push: {frames} frames, {refreshes} display refreshes, runner at {scene.Player.CurrentNumber}, still pushing: {pushing}");
        Console.WriteLine($"allocated: {total} bytes, {(double)total / frames:F1} bytes per frame, in {allocatingFrames} frames");
        return total == 0 && pushing ? 0 : 1;
    }
}
