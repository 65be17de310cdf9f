using Microsoft.Data.Sqlite;
using RunningSum.TestServers;

namespace RunningSum.Collector.Tests;

/// <summary>One collector child process on the embedded SQLite store, shared by a test class.</summary>
public sealed class SqliteCollectorFixture : IAsyncLifetime
{
    public CollectorProcess Collector { get; private set; } = null!;

    public CollectorClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // A generous rate limit: the rate-limit test starts a collector of its own.
        Collector = await CollectorProcess.StartAsync(settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1000.0, ["burst"] = 1000 });
        Client = new CollectorClient(Collector.BaseAddress);
    }

    /// <summary>Rows of the store's events table for one installation (seq order).</summary>
    public List<(long Seq, string Name, string Params)> Events(string installationId) => ReadEvents(Collector.SqlitePath, installationId);

    public static List<(long Seq, string Name, string Params)> ReadEvents(string path, string installationId)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT seq, name, params FROM events WHERE installation_id = $id ORDER BY seq";
        command.Parameters.AddWithValue("$id", installationId);
        using var reader = command.ExecuteReader();
        var rows = new List<(long, string, string)>();
        while (reader.Read())
            rows.Add((reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Collector.DisposeAsync();
    }
}
