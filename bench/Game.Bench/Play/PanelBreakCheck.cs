using System.Diagnostics;
using RunningSum.Engine.Content;
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Storage;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Numbers;

namespace RunningSum.Game.Bench.Play;

/// <summary>
/// What the frame of a goal panel's break costs in the headless game with the committed levels: the bytes it
/// allocates (the break itself, and with the frame's physics step on the pieces just switched on) and its time,
/// for every panel but the first (whose break warms up the code). A quick figure and a check (the break itself
/// allocates nothing, and every panel had its pieces made before the goal), without BenchmarkDotNet.
/// </summary>
internal static class PanelBreakCheck
{
    public static int Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "runningsum-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var content = new ResourceLoader(ResourceLoader.FindContentRoot());
            var host = new HeadlessHost { FrameSeconds = 1.0 / 60.0 };
            var scene = host.Scene;
            scene.Services.Add(content);
            scene.Services.Add(new KeyValueStore(Path.Combine(root, "prefs.json")));
            scene.Services.Add(NumberData.Load(content));
            var handles = GameSceneBuilder.Build(scene, withSound: false);
            host.RunUntil(() => handles.Manager.state == Manager.State.Game, 600);
            var panels = handles.Goal.Panels;
            // Idle frames in play: the panels make their pieces, one a frame.
            host.Run(panels.Count + 10);
            var unprepared = 0;
            for (var i = 0; i < panels.Count; i++)
            {
                if (!panels[i].Prepared)
                    unprepared++;
            }
            panels[0].Break();
            host.Run(240);
            handles.Goal.Restore();
            host.Run(10);

            var times = new List<double>();
            var allocating = 0;
            var total = 0L;
            var timer = new Stopwatch();
            var after = new long[5];
            var switchingTotal = 0L;
            var breakTimes = new List<double>();
            for (var i = 1; i < panels.Count; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                timer.Restart();
                panels[i].Break();
                var breakMs = timer.Elapsed.TotalMilliseconds;
                var switching = GC.GetAllocatedBytesForCurrentThread() - before;
                host.Step();
                timer.Stop();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                switchingTotal += switching;
                total += allocated;
                if (allocated > 0)
                    allocating++;
                times.Add(timer.Elapsed.TotalMilliseconds);
                breakTimes.Add(breakMs);
                for (var k = 0; k < 5; k++)
                {
                    var b = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    after[k] += GC.GetAllocatedBytesForCurrentThread() - b;
                }
            }
            times.Sort();
            var median = times.Count == 0 ? 0 : times[times.Count / 2];
            Console.WriteLine($"panel breaks: {times.Count}, {unprepared} of {panels.Count} panels unprepared before the goal");
            breakTimes.Sort();
            Console.WriteLine($"break: median {(breakTimes.Count == 0 ? 0 : breakTimes[breakTimes.Count / 2]):F3} ms; " +
                              $"its whole frame: median {median:F3} ms, longest {(times.Count == 0 ? 0 : times[^1]):F3} ms");
            Console.WriteLine($"allocated: {switchingTotal} bytes by the breaks themselves; {total} bytes in the break frames ({allocating} of them), " +
                              $"physics steps included; the next frames {string.Join(", ", after)} bytes");
            // The check: the break only switches prepared pieces on. The physics step's own bookkeeping of the new
            // contacts (inside the physics library) is reported, not checked.
            return switchingTotal == 0 && unprepared == 0 && times.Count > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
