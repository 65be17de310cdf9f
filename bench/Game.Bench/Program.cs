// Game benchmarks: dotnet run -c Release --project bench/Game.Bench [-- --filter *Sound*]
// "--push-alloc [frames]" measures the bytes a steady play frame allocates (runner pushing a decreaser) without
// BenchmarkDotNet, and exits with 1 when it is not zero. "--panel-alloc" does the same for the frame of a goal
// panel's break (and prints its time). "--planner-scale [level]" prints the planner's work per course copy on
// a level laid end to end 1 to 16 times. "--analytics-throughput [events]" measures the events per second the
// analytics writer commits. "--upload-alloc [frames]" checks that those frames still allocate nothing while the
// uploader sends analytics events to a collector.
using BenchmarkDotNet.Running;
using RunningSum.Game.Bench.Play;

if (args.Length > 0 && args[0] == "--analytics-throughput")
    return RunningSum.Game.Bench.Analytics.WriterThroughput.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200_000, 3);
if (args.Length > 0 && args[0] == "--push-alloc")
    return PushAllocationCheck.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
if (args.Length > 0 && args[0] == "--upload-alloc")
    return UploadAllocationCheck.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
if (args.Length > 0 && args[0] == "--planner-scale")
    return RunningSum.Game.Bench.Plan.PlannerScaleCheck.Run(args.Length > 1 ? args[1] : "Levels/Tamble/Level030");
if (args.Length > 0 && args[0] == "--panel-alloc")
    return PanelBreakCheck.Run();
BenchmarkSwitcher.FromAssembly(typeof(RunningSum.Game.Bench.Sound.SoundBenchmarks).Assembly).Run(args);
return 0;
