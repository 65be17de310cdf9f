using System.Runtime.CompilerServices;

// The physics benchmarks switch the solver to one thread and read internal counters.
[assembly: InternalsVisibleTo("RunningSum.Physics.Bench")]
