/*
 * Keeps a load generator posting batches while the collector process is killed and restarted fifty
 * times, then compares the SQLite file with the generator's own record of acknowledged sequence
 * numbers. The generator runs in the background across all the kills, and has to be cancelled and
 * awaited before those numbers are read, or they could still move. One last kill comes before the
 * file is opened, so the check sees what a killed process leaves on disk.
 */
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
        var random = new Random(24);
        long acknowledgedBefore = 0;
        var progressed = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            await Task.Delay(random.Next(30, 250));
            collector.Kill();
            // Guards against an empty pass: if nothing were ever acknowledged, the final check
            // would compare 0 with 0.
            if (load.Acknowledged > acknowledgedBefore)
                progressed++;
            acknowledgedBefore = load.Acknowledged;
            await collector.RestartAsync();
        }
        await Task.Delay(300);
        await stop.CancelAsync();
        await running;
        collector.Kill();

        Assert.True(progressed >= Kills / 2, $"the load made progress between only {progressed} of {Kills} kills");
        using var connection = new SqliteConnection($"Data Source={collector.SqlitePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        for (var i = 0; i < load.InstallationIds.Count; i++)
        {
            using var command = connection.CreateCommand();
            // Rows above the acknowledged number are left out, since a kill can fall between
            // storing a batch and answering it. With 400 acknowledged, a lost event gives counts
            // of 399 and 399, a doubled one 401 and 400.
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
}
