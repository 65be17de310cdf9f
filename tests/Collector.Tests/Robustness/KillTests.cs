using Microsoft.Data.Sqlite;
using RunningSum.TestServers;

namespace RunningSum.Collector.Tests.Robustness;

/// <summary>SIGKILL of the collector under load: every acknowledged event is in the store exactly once.</summary>
public sealed class KillTests
{
    private const int Kills = 50;

    [Fact]
    public async Task KillingTheCollectorUnderLoadLosesNoAcknowledgedEvent()
    {
        await using var collector = await CollectorProcess.StartAsync(
            settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1000.0, ["burst"] = 1000 }, memoryCap: true);
        using var load = new LoadGenerator(collector.BaseAddress, installations: 16, batchSize: 200);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(stop.Token);
        await KillRepeatedlyAsync(collector, load, Kills);
        await Task.Delay(300);
        await stop.CancelAsync();
        await running;
        collector.Kill();

        using var connection = new SqliteConnection($"Data Source={collector.SqlitePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        for (var i = 0; i < load.InstallationIds.Count; i++)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*), count(DISTINCT seq), coalesce(max(seq), 0) FROM events WHERE installation_id = $id AND seq <= $acked";
            command.Parameters.AddWithValue("$id", load.InstallationIds[i]);
            command.Parameters.AddWithValue("$acked", load.AcknowledgedUpTo[i]);
            using var reader = command.ExecuteReader();
            reader.Read();
            var acked = load.AcknowledgedUpTo[i];
            Assert.True(reader.GetInt64(0) == acked && reader.GetInt64(1) == acked,
                $"installation {i}: {acked} acknowledged, {reader.GetInt64(0)} stored ({reader.GetInt64(1)} distinct)");
        }
        using var integrity = connection.CreateCommand();
        integrity.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", integrity.ExecuteScalar());
    }

    [ClickHouseFact]
    public async Task KillingTheCollectorInFrontOfClickHouseLosesNoAcknowledgedEvent()
    {
        await using var server = await ClickHouseServer.StartAsync();
        await using var collector = await CollectorProcess.StartAsync(server.StoreAddress("kills"),
            settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1000.0, ["burst"] = 1000 }, memoryCap: true);
        using var load = new LoadGenerator(collector.BaseAddress, installations: 16, batchSize: 200);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(stop.Token);
        await KillRepeatedlyAsync(collector, load, kills: 15);
        await Task.Delay(300);
        await stop.CancelAsync();
        await running;
        collector.Kill();
        await Behaviour.ClickHouseOutageTests.AssertAcknowledgedStoredOnceAsync(server, "kills.events", load);
    }

    /// <summary>SIGKILLs and restarts the collector <paramref name="kills"/> times, each at a random moment after it acknowledged again.</summary>
    private static async Task KillRepeatedlyAsync(CollectorProcess collector, LoadGenerator load, int kills)
    {
        var random = new Random(24);
        for (var kill = 0; kill < kills; kill++)
        {
            // Kill only once the restarted collector acknowledges again, at a random moment after that.
            var before = load.Acknowledged;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (load.Acknowledged == before)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), $"no batch acknowledged within 20 s after restart {kill}: {collector.Output}");
                await Task.Delay(10);
            }
            await Task.Delay(random.Next(0, 200));
            collector.Kill();
            await collector.RestartAsync();
        }
    }
}
