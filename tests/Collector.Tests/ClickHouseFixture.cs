using RunningSum.TestServers;

namespace RunningSum.Collector.Tests;

/// <summary>One clickhouse-server child and a collector in front of it, shared by a test class.</summary>
public sealed class ClickHouseFixture : IAsyncLifetime
{
    public const string Database = "collector_test";

    public ClickHouseServer Server { get; private set; } = null!;

    public CollectorProcess Collector { get; private set; } = null!;

    public CollectorClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Under CI=true a missing server fails here with the reason; elsewhere the tests were skipped already.
        if (Requirements.SkipReason(Requirements.ClickHouseServer) is not null)
            return;
        Server = await ClickHouseServer.StartAsync();
        Collector = await CollectorProcess.StartAsync(Server.StoreAddress(Database),
            settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1000.0, ["burst"] = 1000 });
        Client = new CollectorClient(Collector.BaseAddress);
    }

    /// <summary>Runs a query against the server and returns its TabSeparated lines.</summary>
    public static async Task<string[]> LinesAsync(ClickHouseServer server, string sql)
        => (await server.QueryAsync(sql + " FORMAT TabSeparated")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public async Task DisposeAsync()
    {
        Client?.Dispose();
        if (Collector is not null)
            await Collector.DisposeAsync();
        if (Server is not null)
            await Server.DisposeAsync();
    }
}
