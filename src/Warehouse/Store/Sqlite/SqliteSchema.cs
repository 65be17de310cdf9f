namespace RunningSum.Warehouse.Store.Sqlite;

/// <summary>The SQLite store's tables: the same column names as the ClickHouse store's.</summary>
public static class SqliteSchema
{
    /// <summary>Creates the tables when missing.</summary>
    public const string Create = """
        CREATE TABLE IF NOT EXISTS events(
            installation_id TEXT NOT NULL,
            seq INTEGER NOT NULL,
            time_ms INTEGER NOT NULL,
            session TEXT NOT NULL,
            name TEXT NOT NULL,
            params TEXT NOT NULL,
            received_ms INTEGER NOT NULL,
            PRIMARY KEY (installation_id, seq)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS events_by_name_time ON events(name, time_ms);
        CREATE TABLE IF NOT EXISTS user_properties(
            installation_id TEXT NOT NULL,
            name TEXT NOT NULL,
            value TEXT,
            updated_ms INTEGER NOT NULL,
            PRIMARY KEY (installation_id, name)) WITHOUT ROWID;
        """;

    /// <summary>Stores an event unless (installation_id, seq) is already held.</summary>
    internal const string InsertEvent = """
        INSERT OR IGNORE INTO events(installation_id, seq, time_ms, session, name, params, received_ms)
        VALUES ($installation_id, $seq, $time_ms, $session, $name, $params, $received_ms)
        """;

    /// <summary>Sets a user property; an older write never replaces a newer one.</summary>
    internal const string UpsertUserProperty = """
        INSERT INTO user_properties(installation_id, name, value, updated_ms)
        VALUES ($installation_id, $name, $value, $updated_ms)
        ON CONFLICT(installation_id, name) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms
        WHERE excluded.updated_ms >= user_properties.updated_ms
        """;
}
