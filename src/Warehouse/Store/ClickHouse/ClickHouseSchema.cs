namespace RunningSum.Warehouse.Store.ClickHouse;

/// <summary>
/// The ClickHouse store's tables, with the same column names as the SQLite store's. Events dedupe on
/// (installation_id, seq) when parts merge, so reads use FINAL or GROUP BY; in a cluster each shard holds the
/// local tables and <c>events_all</c> / <c>user_properties_all</c> spread rows by a hash of the installation.
/// </summary>
public static class ClickHouseSchema
{
    /// <summary>Name of the events table read and written in one-server mode (the local table).</summary>
    public const string Events = "events";

    /// <summary>Name of the user properties table (local).</summary>
    public const string UserProperties = "user_properties";

    /// <summary>The Distributed events table of cluster mode.</summary>
    public const string EventsAll = "events_all";

    /// <summary>The Distributed user properties table of cluster mode.</summary>
    public const string UserPropertiesAll = "user_properties_all";

    /// <summary>The statements that create the database and its local tables, in order.</summary>
    public static IEnumerable<string> CreateLocal(string database)
    {
        var db = ClickHouseSql.Identifier(database);
        yield return $"CREATE DATABASE IF NOT EXISTS {db}";
        yield return $"""
            CREATE TABLE IF NOT EXISTS {db}.{Events} (
                installation_id String,
                seq Int64,
                time_ms Int64,
                day Date,
                session String,
                name String,
                params String,
                received_ms Int64
            ) ENGINE = ReplacingMergeTree
            PARTITION BY toYYYYMM(day)
            ORDER BY (installation_id, seq)
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS {db}.{UserProperties} (
                installation_id String,
                name String,
                value Nullable(String),
                updated_ms Int64
            ) ENGINE = ReplacingMergeTree(updated_ms)
            ORDER BY (installation_id, name)
            """;
    }

    /// <summary>The statements that create the Distributed tables over <paramref name="cluster"/>'s shards.</summary>
    public static IEnumerable<string> CreateDistributed(string database, string cluster)
    {
        var db = ClickHouseSql.Identifier(database);
        var c = ClickHouseSql.Identifier(cluster);
        yield return $"CREATE TABLE IF NOT EXISTS {db}.{EventsAll} AS {db}.{Events} ENGINE = Distributed({c}, {db}, {Events}, cityHash64(installation_id))";
        yield return $"CREATE TABLE IF NOT EXISTS {db}.{UserPropertiesAll} AS {db}.{UserProperties} ENGINE = Distributed({c}, {db}, {UserProperties}, cityHash64(installation_id))";
    }
}
