using RunningSum.TestServers;

namespace RunningSum.Collector.Tests.Behaviour;

/// <summary>Past one machine: two ClickHouse shards behind a Distributed table, two collectors in front.</summary>
public sealed class ClusterTests
{
    private const string Cluster = "two_shards";
    private const string Db = "fleet";

    [ClickHouseFact]
    public async Task TwoCollectorsWriteThroughTheDistributedTableAndReadsSeeBothShards()
    {
        var shards = await ClickHouseServer.StartClusterAsync(Cluster);
        await using var a = shards[0];
        await using var b = shards[1];
        // Each shard gets its local tables; then the collectors use the cluster through the shard they talk to.
        foreach (var shard in shards)
        {
            using var initFolder = new TempFolder("rs-init");
            var (exit, output) = await CollectorProcess.RunOnceAsync("--data-dir", initFolder.Path, "--store", shard.StoreAddress(Db), "--init-store");
            Assert.True(exit == 0, output);
        }
        using var shared = new TempFolder("rs-collectors");
        await using var first = await CollectorProcess.StartAsync(a.StoreAddress(Db, Cluster), dataDir: shared.Path);
        // The second collector shares the first one's data folder, so tokens from either work at both.
        await using var second = await CollectorProcess.StartAsync(b.StoreAddress(Db, Cluster), dataDir: shared.Path);
        using var toFirst = new CollectorClient(first.BaseAddress);
        using var toSecond = new CollectorClient(second.BaseAddress);

        var ids = Enumerable.Range(0, 40).Select(_ => Guid.NewGuid().ToString()).ToArray();
        foreach (var (id, i) in ids.Select((id, i) => (id, i)))
        {
            var token = await toFirst.RegisterAsync(id);
            var via = i % 2 == 0 ? toFirst : toSecond;
            Assert.Equal("""{"accepted":50,"duplicates":0}""", (await via.PostEventsAsync(token, Batches.Make(id, 1, 50))).Body);
            // The resend goes through the other collector and is still recognised.
            var other = i % 2 == 0 ? toSecond : toFirst;
            Assert.Equal("""{"accepted":0,"duplicates":50}""", (await other.PostEventsAsync(token, Batches.Make(id, 1, 50))).Body);
        }

        var onA = long.Parse((await a.QueryAsync($"SELECT count() FROM {Db}.events")).Trim());
        var onB = long.Parse((await b.QueryAsync($"SELECT count() FROM {Db}.events")).Trim());
        Assert.True(onA > 0 && onB > 0, $"rows per shard: {onA} and {onB}");
        Assert.Equal(2000, onA + onB);
        foreach (var shard in shards)
        {
            var all = await ClickHouseFixture.LinesAsync(shard,
                $"SELECT count(), uniqExact(installation_id) FROM {Db}.events_all FINAL");
            Assert.Equal("2000\t40", all.Single());
            var props = await ClickHouseFixture.LinesAsync(shard,
                $"SELECT count() FROM (SELECT installation_id, name FROM {Db}.user_properties_all GROUP BY installation_id, name)");
            Assert.Equal("80", props.Single());
        }
    }
}
