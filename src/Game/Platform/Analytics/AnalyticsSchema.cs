using System.Globalization;
using Microsoft.Data.Sqlite;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>
/// The layout of "analytics.db", shared with the telemetry tool and the attribution recorder. Version 1
/// (PRAGMA user_version): meta (installation id, creation time), events, user_properties, attribution.
/// Times are UTC in the round-trip "o" form; params are JSON objects in the event's parameter order.
/// </summary>
public static class AnalyticsSchema
{
    /// <summary>The schema version this build writes.</summary>
    public const int Version = 1;

    /// <summary>File name of the database in the data folder.</summary>
    public const string FileName = "analytics.db";

    private const string CreateV1 = """
        CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS events(seq INTEGER PRIMARY KEY AUTOINCREMENT, utc_time TEXT NOT NULL,
            session TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS user_properties(name TEXT PRIMARY KEY, value TEXT, utc_time TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS attribution(seq INTEGER PRIMARY KEY AUTOINCREMENT, utc_time TEXT NOT NULL,
            session TEXT NOT NULL, kind TEXT NOT NULL, name TEXT, params TEXT NOT NULL);
        """;

    /// <summary>
    /// Opens (creating when missing) the database at <paramref name="path"/> in WAL mode and brings it to
    /// <see cref="Version"/>. Throws <see cref="SqliteException"/> when it cannot be opened, is corrupt, or
    /// was made by a newer build (<see cref="InvalidDataException"/>).
    /// </summary>
    public static SqliteConnection Open(string path, DateTime utcNow)
    {
        ReplaceLinks(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout=5000;");
            // A damaged database, or one of a newer build, is refused before anything is written to it.
            var check = Scalar(connection, "PRAGMA quick_check;");
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("the analytics database " + path + " is damaged: " + check);
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > Version)
                throw new InvalidDataException("the analytics database " + path + " has schema version " + version + ", newer than this build's " + Version);
            // NORMAL keeps WAL commits durable across a crash of the program; only a power cut can lose
            // the last transactions, and none of the modes lets either corrupt earlier ones.
            Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            if (version < Version)
                Migrate(connection, utcNow);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Removes symbolic links standing at the database's path or its companions, so SQLite creates regular
    /// files instead of writing our tables into whatever a link points at (or creating a dangling link's
    /// target). A folder that is itself a link is left alone.
    /// </summary>
    private static void ReplaceLinks(string path)
    {
        foreach (var suffix in CompanionSuffixes)
        {
            var file = path + suffix;
            if (!AtomicFile.IsLink(file))
                continue;
            File.Delete(file);
            Log.Warning(Path.GetFileName(file) + " was a symbolic link; replaced by a regular file");
        }
    }

    private static readonly string[] CompanionSuffixes = ["", "-wal", "-shm", "-journal"];

    private static void Migrate(SqliteConnection connection, DateTime utcNow)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, CreateV1, transaction);
        using (var meta = connection.CreateCommand())
        {
            meta.Transaction = transaction;
            meta.CommandText = "INSERT OR IGNORE INTO meta(key, value) VALUES ('installation_id', $id), ('created_utc', $created);";
            meta.Parameters.AddWithValue("$id", Guid.NewGuid().ToString());
            meta.Parameters.AddWithValue("$created", utcNow.ToString("o", CultureInfo.InvariantCulture));
            meta.ExecuteNonQuery();
        }
        Execute(connection, "PRAGMA user_version = " + Version.ToString(CultureInfo.InvariantCulture) + ";", transaction);
        transaction.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
