using System.Globalization;
using Microsoft.Data.Sqlite;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>One stored event as the outbox reads it: the columns of "events", unchanged.</summary>
public readonly record struct OutboxEvent(long Seq, string UtcTime, string Session, string Name, string Params);

/// <summary>
/// "analytics.db" read as the uploader's outbox, on a connection of its own (WAL lets it read while the
/// analytics writer commits). The upload position, the seq of the last event the collector acknowledged
/// (or that was set aside), is kept in the meta table under <see cref="PositionKey"/>; events are never
/// deleted, so the local telemetry report still reads every one. Uploader thread only.
/// </summary>
public sealed class UploadOutbox : IDisposable
{
    /// <summary>Meta key of the upload position.</summary>
    public const string PositionKey = "upload_acked_seq";

    /// <summary>Meta key of the installation id, drawn when the database is created.</summary>
    public const string InstallationKey = "installation_id";

    private readonly SqliteConnection connection;
    private readonly SqliteCommand readBatch;
    private readonly SqliteParameter batchAfter;
    private readonly SqliteParameter batchLimit;

    private UploadOutbox(SqliteConnection connection)
    {
        this.connection = connection;
        readBatch = connection.CreateCommand();
        readBatch.CommandText = "SELECT seq, utc_time, session, name, params FROM events WHERE seq > $after ORDER BY seq LIMIT $limit;";
        batchAfter = readBatch.Parameters.Add("$after", SqliteType.Integer);
        batchLimit = readBatch.Parameters.Add("$limit", SqliteType.Integer);
    }

    /// <summary>Opens the database (creating and migrating it as the analytics service would).</summary>
    /// <exception cref="SqliteException">It cannot be opened or is damaged.</exception>
    /// <exception cref="InvalidDataException">It is damaged or of a newer build.</exception>
    public static UploadOutbox Open(string path, DateTime utcNow) => new(AnalyticsSchema.Open(path, utcNow));

    /// <summary>
    /// Events after the upload position, counted on a short read-only connection (no check or migration, so
    /// that it costs the exit next to nothing).
    /// </summary>
    /// <exception cref="SqliteException">The database cannot be read.</exception>
    public static long CountWaiting(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM events WHERE seq > coalesce((SELECT CAST(value AS INTEGER) FROM meta WHERE key = $k), 0);";
        command.Parameters.AddWithValue("$k", PositionKey);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The installation id of the database's meta table, or null when it has none.</summary>
    public string? InstallationId() => Meta(InstallationKey);

    /// <summary>The seq of the last event acknowledged or set aside; 0 before the first upload.</summary>
    public long Position()
    {
        var text = Meta(PositionKey);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seq) && seq > 0 ? seq : 0;
    }

    /// <summary>Stores the upload position durably (one committed write).</summary>
    public void SetPosition(long seq)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO meta(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        command.Parameters.AddWithValue("$k", PositionKey);
        command.Parameters.AddWithValue("$v", seq.ToString(CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <summary>Events after <paramref name="after"/> waiting to be sent.</summary>
    public long CountAfter(long after)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM events WHERE seq > $after;";
        command.Parameters.AddWithValue("$after", after);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The seq of the <paramref name="n"/>-th event after <paramref name="after"/> (n from 1), or null when there are fewer.</summary>
    public long? NthSeqAfter(long after, long n)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT seq FROM events WHERE seq > $after ORDER BY seq LIMIT 1 OFFSET $offset;";
        command.Parameters.AddWithValue("$after", after);
        command.Parameters.AddWithValue("$offset", Math.Max(0, n - 1));
        var value = command.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Fills <paramref name="into"/> with up to <paramref name="limit"/> events after <paramref name="after"/>, in seq order.</summary>
    public void ReadBatch(long after, int limit, List<OutboxEvent> into)
    {
        into.Clear();
        batchAfter.Value = after;
        batchLimit.Value = limit;
        using var reader = readBatch.ExecuteReader();
        while (reader.Read())
        {
            into.Add(new OutboxEvent(reader.GetInt64(0), Text(reader, 1), Text(reader, 2), Text(reader, 3), Text(reader, 4)));
        }
    }

    /// <summary>The installation's user properties, name to value, in name order.</summary>
    public void ReadUserProperties(List<KeyValuePair<string, string?>> into)
    {
        into.Clear();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, value FROM user_properties ORDER BY name;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            into.Add(new KeyValuePair<string, string?>(Text(reader, 0), reader.IsDBNull(1) ? null : reader.GetString(1)));
    }

    public void Dispose()
    {
        readBatch.Dispose();
        connection.Dispose();
    }

    private string? Meta(string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM meta WHERE key = $k;";
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteScalar() as string;
    }

    // NOTE: a value of another type (written by hand or by a foreign tool) is read as its text, never thrown on.
    private static string Text(SqliteDataReader reader, int column) =>
        reader.IsDBNull(column) ? string.Empty : Convert.ToString(reader.GetValue(column), CultureInfo.InvariantCulture) ?? string.Empty;
}
