/*
 * Times TelemetryProgram.WriteReport over a tree of generated analytics databases, unless the
 * first argument is "warehouse", which hands the remaining arguments to WarehouseBench. The
 * default path parses its options, has SyntheticDatabases.Write fill the data folder, then reports
 * on that same data three times and prints the median. An unknown option ends with exit code 2
 * before anything is written.
 */
using System.Diagnostics;
using System.Globalization;
using RunningSum.Tools.Telemetry;
using RunningSum.Tools.Telemetry.Bench;

// Two benchmarks. Default: the report's wall time over many installations' data folders (written once,
// seeded, reported three times). "warehouse": the report from the stores at growing sizes (see WarehouseBench).
if (args.Length > 0 && args[0] == "warehouse")
    return await WarehouseBench.RunAsync(args[1..]);

var count = 1000;
string? keep = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--databases" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        count = n;
    else if (args[i] == "--keep" && i + 1 < args.Length)
        keep = args[++i];
    else
    {
        Console.Error.WriteLine("usage: Telemetry.Bench [--databases N] [--keep DIR]\n       Telemetry.Bench warehouse [--sizes N,N,...] [--sqlite-sizes N,...] [--shards 1|2|both]");
        return 2;
    }
}
var root = keep ?? Path.Combine(Path.GetTempPath(), "telemetry-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var clock = Stopwatch.StartNew();
    // A kept folder that already holds data is reused as it is, so --databases takes effect only
    // when the data folder is absent.
    if (!Directory.Exists(Path.Combine(root, "data")))
        SyntheticDatabases.Write(Path.Combine(root, "data"), count, seed: 13);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} databases written in {clock.Elapsed.TotalSeconds:F1} s"));
    var times = new List<double>();
    for (var run = 0; run < 3; run++)
    {
        clock.Restart();
        var figures = TelemetryProgram.WriteReport([Path.Combine(root, "data")], Path.Combine(root, "report"), null);
        times.Add(clock.Elapsed.TotalSeconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report {run + 1}: {times[^1]:F2} s ({figures.Installations} installations, {figures.Attempts} attempts)"));
    }
    // Sorting puts the median of the three runs at index 1: 2.0, 1.5 and 1.7 s give 1.7. Another
    // number of runs needs another index.
    times.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {times[1]:F2} s"));
}
finally
{
    // Runs after a failure too, but spares a folder the user named with --keep.
    if (keep is null)
        Directory.Delete(root, true);
}
return 0;
