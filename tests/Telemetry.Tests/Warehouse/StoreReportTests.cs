using RunningSum.TestServers;
using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Tools.Telemetry.Report;
using RunningSum.Warehouse.Store;

namespace RunningSum.Tools.Telemetry.Tests.Warehouse;

/// <summary>
/// The same events read from their data folders, from the collector's SQLite store (directly and through the
/// collector's read endpoint) and from ClickHouse (one server and two shards) give the same report tables:
/// the stores' SQL computes what the folder reader computes.
/// </summary>
public sealed class StoreReportTests : IClassFixture<PlayedFoldersFixture>
{
    private readonly PlayedFolders _folders;

    public StoreReportTests(PlayedFoldersFixture fixture) => _folders = fixture.Folders;

    private List<Table> FolderTables() => Tables(ReportRunner.ReadTables([_folders.Root], null));

    [Fact]
    public async Task TheCollectorsSqliteStoreGivesTheFoldersTables()
    {
        await using var collector = await CollectorProcess.StartAsync();
        var batches = Batches();
        await StoreLoader.UploadAsync(collector, batches);
        var expected = FolderTables();

        var direct = await StoreReader.ReadStoreAsync(StoreAddress.Sqlite(collector.SqlitePath));
        Assert.Equal(batches.Count, direct.Installations);
        AssertSame(expected, Tables(direct));

        var remote = await StoreReader.ReadCollectorAsync(collector.BaseAddress, collector.MakerKey);
        AssertSame(expected, Tables(remote));
        await Assert.ThrowsAsync<IOException>(() => StoreReader.ReadCollectorAsync(collector.BaseAddress, "not the key"));
    }

    [ClickHouseFact]
    public async Task ClickHouseGivesTheFoldersTablesWithDuplicateRowsNotYetMerged()
    {
        await using var server = await ClickHouseServer.StartAsync();
        await StoreLoader.CreateClickHouseAsync(server, "report");
        // Every event inserted twice, in two inserts (two parts): FINAL must drop the copies.
        await StoreLoader.InsertClickHouseAsync(server, "report", Batches());
        await StoreLoader.InsertClickHouseAsync(server, "report", Batches());
        Assert.True(StoreAddress.TryParse(server.StoreAddress("report"), out var address, out var addressError), addressError);
        AssertSame(FolderTables(), Tables(await StoreReader.ReadStoreAsync(address!)));
    }

    [ClickHouseFact]
    public async Task TwoShardsGiveTheFoldersTables()
    {
        var shards = await ClickHouseServer.StartClusterAsync();
        try
        {
            foreach (var s in shards)
                await StoreLoader.CreateClickHouseAsync(s, "report", "two_shards");
            // Each installation's rows on one shard, as the sharding key puts them; half on each.
            var batches = Batches();
            await StoreLoader.InsertClickHouseAsync(shards[0], "report", batches.Where((_, i) => i % 2 == 0));
            await StoreLoader.InsertClickHouseAsync(shards[1], "report", batches.Where((_, i) => i % 2 == 1));
            Assert.True(StoreAddress.TryParse(shards[0].StoreAddress("report", "two_shards"), out var address, out var addressError), addressError);
            AssertSame(FolderTables(), Tables(await StoreReader.ReadStoreAsync(address!)));
        }
        finally
        {
            foreach (var s in shards)
                await s.DisposeAsync();
        }
    }

    private List<RunningSum.Warehouse.Wire.EventBatch> Batches()
    {
        var list = new List<RunningSum.Warehouse.Wire.EventBatch>();
        foreach (var dir in Directory.GetDirectories(_folders.Root).Order(StringComparer.Ordinal))
            list.Add(StoreLoader.Read(dir));
        return list;
    }

    /// <summary>Every table of the report but the overview's (which names the source).</summary>
    private static List<Table> Tables(ReportTables tables)
    {
        var list = new List<Table>();
        foreach (var s in ReportDocument.Build(ReportBuilder.Build(tables), charts: false))
            if (s.Heading != "Overview")
                list.AddRange(s.Tables);
        return list;
    }

    private static void AssertSame(List<Table> expected, List<Table> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var t = 0; t < expected.Count; t++)
        {
            Assert.Equal(expected[t].Headers, actual[t].Headers);
            Assert.Equal(expected[t].Rows.Count, actual[t].Rows.Count);
            for (var r = 0; r < expected[t].Rows.Count; r++)
                Assert.Equal(expected[t].Rows[r], actual[t].Rows[r]);
        }
    }
}

/// <summary>One population of data folders shared by a test class.</summary>
public sealed class PlayedFoldersFixture : IDisposable
{
    public PlayedFolders Folders { get; } = new();

    public void Dispose() => Folders.Dispose();
}
