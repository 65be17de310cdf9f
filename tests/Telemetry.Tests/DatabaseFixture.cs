/*
 * Builds throwaway analytics databases for tests that read installations from disk. The fixture
 * owns a unique temporary root and hands out builders, each bound to one folder under it. A
 * builder only collects groups and events in memory through chained calls; nothing reaches the
 * disk until Write creates the folder, the schema and the rows. List order becomes row order and
 * time order, so the chain reads as the installation's history. Dispose removes the root with
 * everything written below it.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace RunningSum.Tools.Telemetry.Tests;

/// <summary>
/// Hand-made analytics databases in a temporary folder: one data folder per installation, written with the
/// game's schema, so each test states its events line by line.
/// </summary>
public sealed class DatabaseFixture : IDisposable
{
    public DatabaseFixture()
    {
        // The GUID gives each fixture its own root, so tests running at the same time can't see or
        // delete each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "telemetry-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Starts a data folder named <paramref name="name"/> under the root.</summary>
    public InstallationBuilder Installation(string name, int schemaVersion = 1) => new(Path.Combine(Root, name), name, schemaVersion);

    /// <summary>An installation in folder <paramref name="name"/> whose meta table holds <paramref name="id"/>.</summary>
    public InstallationBuilder Installation(string name, string id) => new(Path.Combine(Root, name), id, 1);

    public void Dispose()
    {
        // Idle pooled connections opened elsewhere in the process may still hold database files
        // open; they are closed before the folder is deleted.
        SqliteConnection.ClearAllPools();
        try
        {
            // An IOException only leaves a temporary folder behind and doesn't fail the test.
            // UnauthorizedAccessException is not an IOException, so a test that takes write
            // permission away must give it back before this runs.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes one installation's database, event by event.</summary>
public sealed class InstallationBuilder
{
    private readonly string _folder;
    private readonly string _id;
    private readonly int _version;
    /// <summary>
    /// Kept in call order, which Write turns into ascending seq values and times.
    /// </summary>
    private readonly List<(string Name, string Json)> _events = new();
    private readonly List<(string Name, string Value)> _properties = new();
    /// <summary>
    /// One session id shared by all events of this installation.
    /// </summary>
    private readonly string _session = Guid.NewGuid().ToString();
    /// <summary>
    /// A fixed start keeps times predictable: it is stored as created_utc, then moves on one second
    /// per event, so the first event is at 12:00:01.
    /// </summary>
    private DateTime _time = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    public InstallationBuilder(string folder, string id, int version)
    {
        _folder = folder;
        _id = id;
        _version = version;
    }

    public string Folder => _folder;

    /// <summary>
    /// Stores the value under "test_group_" plus the index, for example test_group_0. The name is a
    /// primary key in the database, so giving one index twice makes Write throw.
    /// </summary>
    public InstallationBuilder Group(int index, string value)
    {
        _properties.Add(("test_group_" + index.ToString(CultureInfo.InvariantCulture), value));
        return this;
    }

    /// <summary>
    /// The JSON is stored exactly as given and not checked, which lets a test plant malformed
    /// parameters.
    /// </summary>
    public InstallationBuilder Event(string name, string json = "{}")
    {
        _events.Add((name, json));
        return this;
    }

    /// <summary>
    /// Opens an attempt without naming its level. Used alone, with no end or failure after it, it
    /// leaves the attempt abandoned.
    /// </summary>
    public InstallationBuilder Start() => Event("level_start", "{\"total_play_time\":0.0}");

    /// <summary>An attempt as the game now sends it, naming the level, table and entry; <paramref name="outcome"/> null leaves it abandoned.</summary>
    public InstallationBuilder Play(string table, int level, int entry, bool? outcome, double seconds = 25, double frameSeconds = 0.0166)
    {
        var where = string.Create(CultureInfo.InvariantCulture, $"\"level\":{level},\"level_table\":\"{table}\",\"level_entry\":{entry}");
        Event("level_start", "{\"total_play_time\":0.0," + where + "}");
        // Params returns a closed object, so its last brace is cut off before the level fields are
        // appended and the object is closed again: {"level_time":25,...,"total_play_time":100.5
        // followed by ,"level":3,... and }.
        if (outcome is { } completed)
            Event(completed ? "level_end" : "zv_level_fail", Params(seconds, frameSeconds)[..^1] + "," + where + "}");
        return this;
    }

    /// <summary>A completed level: start and end with the level time (s) and frame time (s per frame).</summary>
    public InstallationBuilder Complete(double seconds = 25, double frameSeconds = 0.0166) =>
        Start().Event("level_end", Params(seconds, frameSeconds));

    /// <summary>
    /// A failed attempt: a start followed by the failure event, with the same parameters a
    /// completion carries.
    /// </summary>
    public InstallationBuilder Fail(double seconds = 10, double frameSeconds = 0.0166) =>
        Start().Event("zv_level_fail", Params(seconds, frameSeconds));

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on every machine, which JSON
    /// requires; doubled braces yield literal ones.
    /// </summary>
    private static string Params(double seconds, double frameSeconds) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"level_time\":{seconds:R},\"avg_frame_time\":{frameSeconds:R},\"total_play_time\":100.5}}");

    /// <summary>Writes the database (and nothing else) into the folder.</summary>
    public string Write()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "analytics.db");
        // Without pooling, disposing the connection really closes the file, so a test can change
        // the folder's permissions or read it straight after Write.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // Set before the transaction begins, because SQLite can't switch to or from WAL inside
        // one.
        Exec(connection, "PRAGMA journal_mode=WAL");
        // The tables are created without IF NOT EXISTS, so a second Write into the same folder
        // throws. The version goes into user_version, where a test can set one the reader doesn't
        // accept.
        Exec(connection,
            "CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);" +
            "CREATE TABLE events(seq INTEGER PRIMARY KEY AUTOINCREMENT, utc_time TEXT NOT NULL, session TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL);" +
            "CREATE TABLE user_properties(name TEXT PRIMARY KEY, value TEXT, utc_time TEXT NOT NULL);" +
            "CREATE TABLE attribution(seq INTEGER PRIMARY KEY AUTOINCREMENT, utc_time TEXT NOT NULL, session TEXT NOT NULL, kind TEXT NOT NULL, name TEXT, params TEXT NOT NULL);" +
            "PRAGMA user_version = " + _version.ToString(CultureInfo.InvariantCulture));
        using var tx = connection.BeginTransaction();
        Insert(connection, "INSERT INTO meta VALUES ('installation_id', $a), ('created_utc', $b)", _id, _time.ToString("o", CultureInfo.InvariantCulture));
        foreach (var (name, value) in _properties)
            Insert(connection, "INSERT INTO user_properties VALUES ($a, $b, '2026-12-01T12:00:00.0000000Z')", name, value);
        foreach (var (name, json) in _events)
        {
            // Advanced before the insert, so events never share a time with created_utc or with
            // each other.
            _time = _time.AddSeconds(1);
            Insert(connection, "INSERT INTO events(utc_time, session, name, params) VALUES ($a, $b, $c, $d)", _time.ToString("o", CultureInfo.InvariantCulture), _session, name, json);
        }
        tx.Commit();
        return _folder;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Binds values by position to $a, $b, $c and so on; the SQL must use these names in the same
    /// order as the arguments.
    /// </summary>
    private static void Insert(SqliteConnection c, string sql, params string[] values)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
            command.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        command.ExecuteNonQuery();
    }
}
