/*
 * Parses the arguments, then measures one ClickHouse server, two shards and the SQLite store, one
 * after the other. Both store parts share a loop: bring the store to the next size, print how long
 * writing took, and pass its address to Report, which measures the report tool from outside as a
 * child process. The ClickHouse part keeps adding to the same tables, so its sizes must ascend;
 * the SQLite part builds a new file for each size. Cleanup sits in finally blocks, so it also runs
 * when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using RunningSum.TestServers;
using RunningSum.Warehouse.Store.ClickHouse;

namespace RunningSum.Tools.Telemetry.Bench;

/// <summary>
/// The report from the warehouse at growing sizes, in one run: synthetic installations (77 events each) are
/// written straight into ClickHouse (one server, then two shards) and into the SQLite store, and at each size
/// <c>Telemetry report --store …</c> runs as its own process three times; its wall time and peak resident
/// memory (from /usr/bin/time) are printed, with the median. The servers are the tests' own throw-away ones.
/// </summary>
public static class WarehouseBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        long[] sizes = [10_000, 100_000, 1_000_000];
        long[] sqliteSizes = [10_000, 100_000];
        var shards = "both";
        for (var i = 0; i < args.Length; i++)
        {
            // A flag counts only with a value after it, and ++i steps over that value. A flag at
            // the very end falls through to the usage text and exit code 2, before any server is
            // started.
            if (args[i] == "--sizes" && i + 1 < args.Length)
                sizes = Sizes(args[++i]);
            else if (args[i] == "--sqlite-sizes" && i + 1 < args.Length)
                sqliteSizes = Sizes(args[++i]);
            else if (args[i] == "--shards" && i + 1 < args.Length)
                shards = args[++i];
            else
            {
                Console.Error.WriteLine("usage: Telemetry.Bench warehouse [--sizes N,N,...] [--sqlite-sizes N,...] [--shards 1|2|both|none]");
                return 2;
            }
        }
        // There is no branch for "none": it matches neither this test nor the next, so both
        // ClickHouse runs are skipped.
        if (shards is "1" or "both")
            await ClickHouseAsync(sizes, 1);
        if (shards is "2" or "both")
            await ClickHouseAsync(sizes, 2);
        if (sqliteSizes.Length > 0)
            Sqlite(sqliteSizes);
        return 0;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "10000,100000" gives two sizes while a sign, a space
    /// or an empty item throws. Empty text is handled first, because Split would return one empty
    /// item; the empty array it gives switches that store off.
    /// </summary>
    private static long[] Sizes(string text) =>
        text.Length == 0 ? [] : Array.ConvertAll(text.Split(','), s => long.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture));

    private static async Task ClickHouseAsync(long[] sizes, int shardCount)
    {
        var servers = shardCount == 1 ? [await ClickHouseServer.StartAsync()] : await ClickHouseServer.StartClusterAsync();
        try
        {
            foreach (var s in servers)
            {
                foreach (var sql in ClickHouseSchema.CreateLocal("bench"))
                    await s.QueryAsync(sql);
                if (shardCount > 1)
                    foreach (var sql in ClickHouseSchema.CreateDistributed("bench", "two_shards"))
                        await s.QueryAsync(sql);
            }
            // Installations already stored; each size adds only the difference. Going from 10,000
            // to 100,000, the steps start at 10,000 and 60,000 and add 50,000 and 40,000, so the
            // printed time covers 90,000 installations, not 100,000.
            long written = 0;
            foreach (var size in sizes)
            {
                var clock = Stopwatch.StartNew();
                // Each shard builds its share at the same time.
                await Task.WhenAll(Enumerable.Range(0, shardCount).Select(async shard =>
                {
                    // In steps of 50,000 installations: each insert well within the client's timeout.
                    for (var from = written; from < size; from += 50_000)
                        foreach (var sql in SyntheticWarehouse.ClickHouseInserts("bench", from, Math.Min(50_000, size - from), shard, shardCount))
                            await servers[shard].QueryAsync(sql);
                }));
                // Moved on only after all shards have finished, because the running tasks read
                // this variable as their starting point.
                written = size;
                long rows = 0;
                foreach (var s in servers)
                    rows += long.Parse((await s.QueryAsync("SELECT count() FROM bench.events")).Trim(), CultureInfo.InvariantCulture);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"clickhouse x{shardCount}: {size} installations ({rows} events) written in {clock.Elapsed.TotalSeconds:F1} s"));
                // Optional breakdown, run before the report and outside its measured times.
                if (Environment.GetEnvironmentVariable("BENCH_QUERIES") == "1")
                    await TimeQueriesAsync(servers[0], shardCount > 1);
                // The report is given the first server only; with two shards the address also
                // carries the cluster name, which must be the one the distributed tables were
                // created with.
                Report($"clickhouse x{shardCount}", size, servers[0].StoreAddress("bench", shardCount > 1 ? "two_shards" : null));
            }
        }
        finally
        {
            foreach (var s in servers)
                await s.DisposeAsync();
        }
    }

    /// <summary>Each report query alone, one after the other: where the store's time goes.</summary>
    private static async Task TimeQueriesAsync(ClickHouseServer server, bool cluster)
    {
        // Five minutes replaces HttpClient's default of 100 seconds, which a slow query at a large
        // size could exceed.
        using var http = new HttpClient { BaseAddress = server.HttpAddress, Timeout = TimeSpan.FromMinutes(5) };
        foreach (var (name, sql) in RunningSum.Warehouse.Queries.ReportSql.ClickHouse(cluster, []).All())
        {
            var clock = Stopwatch.StartNew();
            // FORMAT Null makes the server run the query but return no rows, so transfer and
            // parsing stay out of the time. A failed query prints the server's error text and the
            // loop goes on.
            using var response = await http.PostAsync("/?database=bench", new StringContent(sql + " FORMAT Null"));
            var text = await response.Content.ReadAsStringAsync();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    query {name}: {clock.Elapsed.TotalSeconds:F2} s {(response.IsSuccessStatusCode ? "" : text)}"));
        }
    }

    private static void Sqlite(long[] sizes)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rs-bench-sqlite-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var size in sizes)
            {
                var path = Path.Combine(dir, "events-" + size.ToString(CultureInfo.InvariantCulture) + ".db");
                var clock = Stopwatch.StartNew();
                SyntheticWarehouse.WriteSqlite(path, size);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sqlite: {size} installations written in {clock.Elapsed.TotalSeconds:F1} s ({new FileInfo(path).Length / 1e6:F0} MB)"));
                Report("sqlite", size, "sqlite:" + path);
                // Deleted before the next size is built, so the databases do not add up on disk.
                File.Delete(path);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Three report runs as child processes; prints each and the median.</summary>
    private static void Report(string store, long size, string address)
    {
        var telemetry = Path.Combine(AppContext.BaseDirectory, "Telemetry.dll");
        var outDir = Path.Combine(Path.GetTempPath(), "rs-bench-report-" + Guid.NewGuid().ToString("N"));
        var times = new List<double>();
        var memory = new List<double>();
        try
        {
            for (var run = 0; run < 3; run++)
            {
                // GNU time writes its line to stderr after the child ends: %e is elapsed seconds,
                // %M peak resident kilobytes. "TIME 1.84 204800" becomes 1.84 s and 200 MB; the
                // prefix tells it from the child's own output.
                var info = new ProcessStartInfo("/usr/bin/time", ["-f", "TIME %e %M", "dotnet", telemetry, "report", "--store", address, "--out", outDir])
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                using var p = Process.Start(info)!;
                // Stdout is drained in the background while stderr is read to its end. Reading
                // them in turn could hang, with the child blocked on a full pipe.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEnd();
                p.WaitForExit();
                var line = stderr.Split('\n').LastOrDefault(l => l.StartsWith("TIME ", StringComparison.Ordinal));
                // One failed run gives up this size without a median; the caller still goes on to
                // the next size.
                if (p.ExitCode != 0 || line is null)
                {
                    Console.WriteLine($"{store} {size}: report failed ({p.ExitCode}): {stderr.Trim()} {stdout.Result.Trim()}");
                    return;
                }
                var parts = line.Split(' ');
                times.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                memory.Add(double.Parse(parts[2], CultureInfo.InvariantCulture) / 1024);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {store} {size}: report {run + 1}: {times[^1]:F2} s, peak {memory[^1]:F0} MB resident; {stdout.Result.Trim()}"));
            }
            // Three values are certain here, so index 1 is the median: 2.1, 1.8 and 1.9 give 1.9.
            // The lists are sorted separately, so the median time and the median memory may come
            // from different runs.
            times.Sort();
            memory.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{store} {size}: median {times[1]:F2} s, peak memory median {memory[1]:F0} MB (load {File.ReadAllText("/proc/loadavg").Trim()})"));
        }
        finally
        {
            // The child is given this path but nothing here creates it, so it may not exist after
            // a failed run.
            if (Directory.Exists(outDir))
                Directory.Delete(outDir, true);
        }
    }
}
