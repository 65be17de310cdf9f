// Game benchmarks: dotnet run -c Release --project bench/Game.Bench [-- --filter *Sound*]
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(RunningSum.Game.Bench.Sound.SoundBenchmarks).Assembly).Run(args);
