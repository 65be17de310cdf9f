/*
 * Takes each chosen store through the same sequence: a fresh collector process, one load generator
 * aimed at it, a warm-up, then one measured window per offered rate. The generator runs in the
 * background throughout, while this code steers it by setting Interval and reads its running
 * counters. Acknowledgements, refusals and CPU time are therefore differences between the two ends
 * of a window. Rows print as they are measured; their JSON forms collect in results and are
 * written only after the last store.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using RunningSum.Collector.Bench;
using RunningSum.TestServers;

// Load generator: simulated installations post batches to a collector child process at a set rate, step by
// step; each step reports the events per second acknowledged, the request latency (p50, p99) per batch, and the
// collector's CPU and memory.

var stores = new List<string> { "sqlite", "clickhouse" };
var installations = 1000;
var batch = 500;
var seconds = 15;
double[]? rates = null;
string? jsonOut = null;
var verbose = false;
var settings = new Dictionary<string, object>();
for (var i = 0; i < args.Length; i++)
{
    // Options with a value advance i themselves, so the loop's own increment lands on the next
    // option.
    switch (args[i])
    {
        case "--store": stores = [.. args[++i].Split(',')]; break;
        case "--installations": installations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--batch": batch = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rates": rates = args[++i].Split(',').Select(r => double.Parse(r, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--json": jsonOut = args[++i]; break;
        case "--verbose": verbose = true; break;
        case "--set":
            // Splits at the first equals sign only; a name given twice keeps its last value.
            var pair = args[++i].Split('=', 2);
            settings[pair[0]] = int.Parse(pair[1], CultureInfo.InvariantCulture);
            break;
        case "--help":
            Console.WriteLine("""
                usage: dotnet run -c Release --project bench/Collector.Bench -- [options]
                  --store sqlite,clickhouse   stores to measure (default both; clickhouse needs clickhouse-server)
                  --installations N           simulated installations posting concurrently (default 1000)
                  --batch N                   events per batch (default 500)
                  --rates R1,R2,...           offered events/s, one step each (default: the store's goal, x2, x4, as fast as it answers)
                  --seconds S                 length of each step (default 15; 3 s of warm-up come first)
                  --json FILE                 also write the figures as JSON
                  --set NAME=N                a numeric collector setting for the run (e.g. insertConcurrency=2)
                  --verbose                   print the collector's traffic summaries (store latency) at the end
                """);
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]} (--help)");
            return 2;
    }
}

var results = new List<string>();
Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine($"{"store",-11}{"offered/s",11}{"events/s",11}{"p50 ms",9}{"p99 ms",9}{"refused",9}{"cpu %",8}{"rss MiB",15}");
foreach (var store in stores)
{
    ClickHouseServer? server = null;
    string? address = null;
    if (store == "clickhouse")
    {
        // Skipping happens before anything is started, so the other stores still get their
        // figures.
        if (Requirements.FindTool(Requirements.ClickHouseServer) is null)
        {
            Console.WriteLine("clickhouse   skipped: clickhouse-server is not installed");
            continue;
        }
        server = await ClickHouseServer.StartAsync();
        address = server.StoreAddress("bench");
    }
    var goal = store == "clickhouse" ? 100_000.0 : 30_000.0;
    // For sqlite the default steps are 30,000, 60,000, 120,000 and 0, where 0 means no pacing.
    var steps = rates ?? [goal, goal * 2, goal * 4, 0];
    // The two request limits are set after the --set values are copied in, so they win over the
    // same names given there.
    await using var collector = await CollectorProcess.StartAsync(address,
        settings: new Dictionary<string, object>(settings) { ["requestsPerSecond"] = 1000.0, ["burst"] = 1000 });
    using var load = new LoadGenerator(collector.BaseAddress, installations, batch);
    using var stop = new CancellationTokenSource();
    // Set before the generator starts, so the warm-up already runs at the first step's rate.
    load.Interval = Interval(steps[0]);
    var running = load.RunAsync(stop.Token);
    await Task.Delay(3000);
    foreach (var rate in steps)
    {
        load.Interval = Interval(rate);
        await Task.Delay(1000);
        // The result is dropped on purpose: latencies from before the window must not count
        // towards this step's percentiles.
        load.TakeLatencies();
        var pid = collector.ProcessId;
        var acked0 = load.Acknowledged;
        var refused0 = load.Refusals + load.Failures;
        var cpu0 = ProcessSampler.CpuSeconds(pid);
        var rss0 = ProcessSampler.RssMiB(pid);
        var clock = Stopwatch.StartNew();
        var rssMax = rss0;
        // The last poll can overrun the window, so the figures below divide by the measured time
        // and not by the requested seconds. A memory peak between two polls goes unseen.
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            await Task.Delay(250);
            rssMax = Math.Max(rssMax, ProcessSampler.RssMiB(pid));
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        var events = (load.Acknowledged - acked0) / elapsed;
        // Percent of one core: 30 CPU seconds in a 15 s window give 200.
        var cpu = (ProcessSampler.CpuSeconds(pid) - cpu0) / elapsed * 100;
        var rss1 = ProcessSampler.RssMiB(pid);
        var latencies = load.TakeLatencies();
        // Percentile picks by position and needs ascending order.
        latencies.Sort();
        var p50 = Percentile(latencies, 0.50);
        var p99 = Percentile(latencies, 0.99);
        var offered = rate > 0 ? rate.ToString("F0", CultureInfo.InvariantCulture) : "max";
        Console.WriteLine($"{store,-11}{offered,11}{events,11:F0}{p50,9:F1}{p99,9:F1}{load.Refusals + load.Failures - refused0,9}{cpu,8:F0}{$"{rss0:F0}->{rss1:F0} ({rssMax:F0})",15}");
        // An unpaced step is written as -1 here, where the table says "max". The invariant culture
        // keeps the decimal point whatever the machine's locale.
        results.Add(string.Create(CultureInfo.InvariantCulture,
            $$"""{"store":"{{store}}","offered":{{(rate > 0 ? rate : -1)}},"eventsPerSecond":{{events:F0}},"p50Ms":{{p50:F2}},"p99Ms":{{p99:F2}},"cpuPercent":{{cpu:F0}},"rssStartMiB":{{rss0:F0}},"rssEndMiB":{{rss1:F0}},"rssMaxMiB":{{rssMax:F0}}}"""));
    }
    // The generator must have ended before the scope closes and disposes it and the collector it
    // posts to.
    await stop.CancelAsync();
    await running;
    if (verbose)
    {
        foreach (var line in collector.Output.Split('\n').Where(l => l.Contains("Requests ")))
            Console.WriteLine("  " + line.Trim());
    }
    if (server is not null)
        await server.DisposeAsync();
}
Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
if (jsonOut is not null)
    File.WriteAllText(jsonOut, "[\n" + string.Join(",\n", results) + "\n]\n", Encoding.UTF8);
return 0;

// Pause between one installation's posts that makes all of them together reach the rate: 1000
// installations with 500 events each at 30,000 events/s post every 16.7 s. The cast keeps the
// product from overflowing an int.
TimeSpan Interval(double rate) => rate <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(installations * (double)batch / rate);

// Nearest-rank percentile: with 5 samples, 0.50 gives rank 3 (index 2) and 0.99 gives rank 5
// (index 4). No samples give NaN.
static double Percentile(List<double> sorted, double q)
    => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
