/*
 * Puts a running collector under load from 20 installations, takes its ClickHouse server away for
 * about two seconds, brings it back and lets the load go on. The timeline is made of fixed delays,
 * so the outage falls in the middle of the load. Once the load has ended, a static helper compares
 * the seqs the senders saw acknowledged with the rows in the table.
 */
using RunningSum.TestServers;

namespace RunningSum.Collector.Tests.Behaviour;

/// <summary>ClickHouse stopped under load: the collector answers 503, senders retry, nothing acknowledged is lost.</summary>
public sealed class ClickHouseOutageTests
{
    [ClickHouseFact]
    public async Task StoreDownForAWhileGives503AndLosesNothingAcknowledged()
    {
        await using var server = await ClickHouseServer.StartAsync();
        await using var collector = await CollectorProcess.StartAsync(server.StoreAddress("outage"),
            settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1000.0, ["burst"] = 1000 });
        using var load = new LoadGenerator(collector.BaseAddress, installations: 20, batchSize: 100);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(stop.Token);

        await Task.Delay(1500);
        await server.StopAsync();
        await Task.Delay(2000);
        Assert.Equal(503, await collector.HealthStatusAsync());
        // Read before the restart, so refusals during the recovery don't count towards the outage.
        var refusedWhileDown = load.Refusals;
        await server.RestartAsync();
        await Task.Delay(2000);
        await stop.CancelAsync();
        // The counters checked below are settled once the load task has ended.
        await running;

        Assert.True(refusedWhileDown > 0, "no batch was refused while ClickHouse was down");
        Assert.True(load.Acknowledged > 0);
        await AssertAcknowledgedStoredOnceAsync(server, "outage.events", load);
    }

    /// <summary>Every installation's acknowledged seqs 1..n are in the table, each counted once.</summary>
    internal static async Task AssertAcknowledgedStoredOnceAsync(ClickHouseServer server, string table, LoadGenerator load)
    {
        var stored = new Dictionary<string, (long Count, long Distinct, long Max)>();
        foreach (var line in await ClickHouseFixture.LinesAsync(server,
                     $"SELECT installation_id, count(), uniqExact(seq), max(seq) FROM {table} FINAL GROUP BY installation_id"))
        {
            var f = line.Split('\t');
            stored[f[0]] = (long.Parse(f[1]), long.Parse(f[2]), long.Parse(f[3]));
        }
        for (var i = 0; i < load.InstallationIds.Count; i++)
        {
            var acked = load.AcknowledgedUpTo[i];
            // An installation with nothing acknowledged may have no row, and the lookup below
            // would then fail.
            if (acked == 0)
                continue;
            Assert.True(stored.TryGetValue(load.InstallationIds[i], out var s), $"installation {i}: nothing stored of {acked} acknowledged");
            Assert.Equal(s.Count, s.Distinct);
            // Only a batch in flight at the end may lie beyond the acknowledged seqs.
            Assert.True(s.Max >= acked && s.Max <= acked + load.BatchSize, $"installation {i}: stored up to {s.Max}, acknowledged {acked}");
            // With no seq repeated, count equal to max leaves no gap: 400 distinct seqs up to 400
            // are exactly 1..400. With 300 acknowledged and batches of 100, that maximum is
            // allowed.
            Assert.True(s.Count == s.Max, $"installation {i}: {s.Count} events stored for seqs up to {s.Max}");
        }
    }
}
