using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace RunningSum.Tools.Telemetry.Data;

/// <summary>
/// Reads one data folder's analytics database, read-only, so a game that is still writing to it is not
/// disturbed. Rows that cannot be understood are skipped and counted instead of failing the whole folder.
/// </summary>
public static class AnalyticsDatabase
{
    /// <summary>Parameter texts longer than this are not parsed (no event of the game comes near it), bytes.</summary>
    public const int MaxParamsLength = 64 * 1024;

    /// <summary>Reads the database in <paramref name="folder"/>; exactly one of the results is non-null.</summary>
    /// <param name="folder">A data folder.</param>
    /// <param name="installation">What the database holds.</param>
    /// <param name="problem">Why the folder was skipped.</param>
    /// <param name="skippedRows">Rows left out because a field was malformed.</param>
    public static void Read(string folder, out Installation? installation, out ReadProblem? problem, out int skippedRows)
    {
        installation = null;
        problem = null;
        skippedRows = 0;
        var path = Path.Combine(folder, EventNames.DatabaseFile);
        if (!File.Exists(path))
        {
            problem = new ReadProblem(folder, ReadProblemKind.NoDatabase, "no " + EventNames.DatabaseFile);
            return;
        }
        try
        {
            using var connection = OpenReadOnly(path);
            var version = Scalar(connection, "PRAGMA user_version");
            if (version != EventNames.SchemaVersion)
            {
                problem = new ReadProblem(folder, ReadProblemKind.OtherVersion, "schema version " + version.ToString(CultureInfo.InvariantCulture) + " (this tool reads " + EventNames.SchemaVersion.ToString(CultureInfo.InvariantCulture) + ")");
                return;
            }
            var id = ReadInstallationId(connection) ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
            var groups = ReadGroups(connection, out var empty);
            var events = ReadEvents(connection, ref skippedRows);
            installation = new Installation
            {
                Id = id,
                Folder = folder,
                Groups = groups,
                EmptyGroups = empty,
                Events = events,
                RunReportLevels = RunReportFile.Read(Path.Combine(folder, EventNames.RunReportFile)),
            };
        }
        catch (SqliteException e)
        {
            problem = new ReadProblem(folder, ReadProblemKind.Unreadable, e.Message);
        }
    }

    /// <summary>
    /// Opens a database without writing anything beside it: as immutable (no lock, no "-shm" or "-wal" file, so a
    /// read-only folder reads too) unless a write-ahead log lies beside it, which means a game is writing it or
    /// stopped mid-write; then read-only with the usual locking, so the log's committed pages are seen.
    /// </summary>
    public static SqliteConnection OpenReadOnly(string path)
    {
        var full = Path.GetFullPath(path);
        var wal = new FileInfo(full + "-wal");
        var uri = new Uri(full).AbsoluteUri + (wal.Exists && wal.Length > 0 ? "?mode=ro" : "?immutable=1");
        var builder = new SqliteConnectionStringBuilder { DataSource = uri, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The A/B properties with a value in the database of <paramref name="folder"/>; empty when it cannot be read.</summary>
    public static List<string> ReadGroupNames(string folder)
    {
        try
        {
            using var connection = OpenReadOnly(Path.Combine(folder, EventNames.DatabaseFile));
            if (Scalar(connection, "PRAGMA user_version") != EventNames.SchemaVersion)
                return [];
            return new List<string>(ReadGroups(connection, out _).Keys);
        }
        catch (SqliteException)
        {
            return [];
        }
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static string? ReadInstallationId(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM meta WHERE key = 'installation_id'";
        return command.ExecuteScalar() as string is { Length: > 0 and <= 200 } id ? id : null;
    }

    private static Dictionary<string, string> ReadGroups(SqliteConnection connection, out List<string> empty)
    {
        var groups = new Dictionary<string, string>(StringComparer.Ordinal);
        empty = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, value FROM user_properties WHERE name LIKE 'test\\_group\\_%' ESCAPE '\\'";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.GetString(0) is not { Length: <= 64 } name)
                continue;
            var value = reader.IsDBNull(1) ? "" : reader.GetValue(1) as string ?? "";
            if (value.Length == 0)
                empty.Add(name);
            else if (value.Length <= 200)
                groups[name] = value;
        }
        return groups;
    }

    private static List<AnalyticsEvent> ReadEvents(SqliteConnection connection, ref int skipped)
    {
        var events = new List<AnalyticsEvent>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT seq, utc_time, session, name, params FROM events ORDER BY seq";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2) || reader.IsDBNull(3) || reader.IsDBNull(4)
                || reader.GetFieldType(1) != typeof(string) || reader.GetFieldType(3) != typeof(string) || reader.GetFieldType(4) != typeof(string))
            {
                skipped++;
                continue;
            }
            var json = reader.GetString(4);
            if (!DateTime.TryParse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
                || json.Length > MaxParamsLength
                || ParseParams(json) is not { } parameters)
            {
                skipped++;
                continue;
            }
            events.Add(new AnalyticsEvent(reader.GetInt64(0), DateTime.SpecifyKind(time, DateTimeKind.Utc), reader.GetString(2), reader.GetString(3), parameters, json));
        }
        return events;
    }

    /// <summary>The parameters of a stored JSON object in their order, or null when the text is no JSON object.</summary>
    internal static List<KeyValuePair<string, ParamValue>>? ParseParams(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var list = new List<KeyValuePair<string, ParamValue>>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var v = property.Value;
                var value = v.ValueKind switch
                {
                    JsonValueKind.Number => new ParamValue(v.GetDouble(), null, IsIntegerText(v.GetRawText())),
                    JsonValueKind.String => new ParamValue(null, v.GetString()),
                    _ => new ParamValue(null, v.GetRawText()),
                };
                list.Add(new KeyValuePair<string, ParamValue>(property.Name, value));
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsIntegerText(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
}
