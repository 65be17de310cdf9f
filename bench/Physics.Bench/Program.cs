using BenchmarkDotNet.Running;

// Physics and mesh-slicing benchmarks. Run all with
//   dotnet run -c Release --project bench/Physics.Bench -- --filter '*'
// or a short job with `--job short`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
