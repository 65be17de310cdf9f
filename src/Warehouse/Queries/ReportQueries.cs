/*
 * Fetches the report's tables along one of two paths, chosen by the address's kind. The SQLite
 * path runs its statements one after another on one connection, inside one transaction. The
 * ClickHouse path first asks which installations hold duplicates, because the answer shapes the
 * SQL of the other statements, then sends those through a semaphore and joins the parts that share
 * a name. Both paths turn values into the same invariant text and stop with InvalidDataException
 * above QueryTable.MaxRows, while a store that cannot be opened or refuses a query surfaces as
 * StoreUnavailableException.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RunningSum.Warehouse.Store;

namespace RunningSum.Warehouse.Queries;

/// <summary>
/// Runs the report's aggregation queries (<see cref="ReportSql"/>) in a store and returns their small tables
/// by name. SQLite is opened read-only; ClickHouse is asked over its HTTP interface.
/// </summary>
public static class ReportQueries
{
    /// <summary>Memory of one query's GROUP BY above which ClickHouse continues on disk, bytes.</summary>
    public const long ExternalGroupByBytes = 1L << 30;

    /// <summary>Report queries that run in ClickHouse at the same time.</summary>
    public const int MaxConcurrentQueries = 6;

    /// <summary>Longest wait for one ClickHouse query.</summary>
    public static readonly TimeSpan ClickHouseTimeout = TimeSpan.FromMinutes(5);

    /// <summary>The report's tables from the store at <paramref name="address"/>.</summary>
    /// <exception cref="StoreUnavailableException">The store could not be read.</exception>
    public static async Task<Dictionary<string, QueryTable>> RunAsync(StoreAddress address, CancellationToken cancellationToken)
    {
        // This path has no await, so the caller's thread is busy until the SQLite tables are
        // complete. Any other kind is handled as ClickHouse.
        if (address.Kind == "sqlite")
            return RunSqlite(address.SqlitePath!, cancellationToken);
        using var http = new HttpClient { BaseAddress = address.Server, Timeout = ClickHouseTimeout };
        var cluster = address.Cluster is not null;
        var duplicates = await ClickHouseAsync(http, address.Database!, ReportSql.DuplicatedInstallations(cluster), cluster, cancellationToken);
        List<string>? duplicated = null;
        // The query is limited to one row more than MaxListedDuplicates, so 10,001 rows mean the
        // list is cut short and must not be used. The list then stays null and every read uses
        // FINAL; with 3 rows only those three installations are read that way, and with none no
        // read is.
        if (duplicates.Rows.Count <= ReportSql.MaxListedDuplicates)
        {
            duplicated = new List<string>(duplicates.Rows.Count);
            foreach (var row in duplicates.Rows)
                duplicated.Add(row[0] ?? "");
        }
        var sql = ReportSql.ClickHouse(cluster, duplicated);
        var queries = sql.All();
        // The queries are independent: the server runs them side by side, a few at a time, so that the memory
        // of their groups at once stays a few times one query's.
        using var slots = new SemaphoreSlim(MaxConcurrentQueries);
        // Task i belongs to query i, so results are collected in the order of the queries
        // whichever finishes first. All the tasks are started at once, but each waits for a slot
        // before it sends anything.
        var tasks = new Task<QueryTable>[queries.Count];
        for (var i = 0; i < queries.Count; i++)
            tasks[i] = InSlotAsync(slots, http, address.Database!, queries[i].Sql, sql.NoMerge(queries[i].Name), cancellationToken);
        var tables = new Dictionary<string, QueryTable>(StringComparer.Ordinal);
        for (var i = 0; i < queries.Count; i++)
        {
            var table = await tasks[i];
            // A table asked in parts (one per range of installations) is the rows of all its parts.
            if (tables.TryGetValue(queries[i].Name, out var earlier))
            {
                // Each part was held to MaxRows on its own, so the sum has to be checked again
                // before joining.
                if (earlier.Rows.Count + table.Rows.Count > QueryTable.MaxRows)
                    throw new InvalidDataException(queries[i].Name + " returned more than " + QueryTable.MaxRows + " rows");
                // Parts are appended, not added up: parts of 40 and 35 rows give 75, and a
                // combination found in both keeps two rows for the table's reader to sum. The
                // columns are those of the first part, so the statements sharing a name must
                // select the same columns in the same order.
                earlier.Rows.AddRange(table.Rows);
            }
            else
                tables[queries[i].Name] = table;
        }
        return tables;
    }

    private static async Task<QueryTable> InSlotAsync(SemaphoreSlim slots, HttpClient http, string database, string sql, bool noMerge, CancellationToken cancellationToken)
    {
        // Kept outside the try: a cancelled wait has taken no slot, and releasing one would let an
        // extra query run.
        await slots.WaitAsync(cancellationToken);
        try
        {
            // The await matters: returning the task itself would release the slot while the query
            // was still running.
            return await ClickHouseAsync(http, database, sql, noMerge, cancellationToken);
        }
        finally
        {
            slots.Release();
        }
    }

    private static Dictionary<string, QueryTable> RunSqlite(string path, CancellationToken cancellationToken)
    {
        if (!File.Exists(path))
            throw new StoreUnavailableException("no SQLite store at " + path);
        var tables = new Dictionary<string, QueryTable>(StringComparer.Ordinal);
        try
        {
            // Without pooling, disposing the connection really closes it, which also drops the
            // temporary table made below.
            var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 60 };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            // One read transaction: every table sees the same committed events even while the collector writes.
            using var transaction = connection.BeginTransaction(deferred: true);
            // These run in their listed order and on this same connection, since the queries read
            // a temporary table that only this connection can see.
            foreach (var prepare in ReportSql.SqlitePrepare)
            {
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = prepare;
                // Zero means no time limit, as parsing all the events can take long.
                command.CommandTimeout = 0;
                command.ExecuteNonQuery();
            }
            foreach (var (name, sql) in ReportSql.Sqlite.All())
            {
                // Cancellation is noticed between queries; one already running is finished first.
                cancellationToken.ThrowIfCancellationRequested();
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = sql;
                command.CommandTimeout = 0;
                using var reader = command.ExecuteReader();
                var columns = new string[reader.FieldCount];
                for (var i = 0; i < columns.Length; i++)
                    columns[i] = reader.GetName(i);
                var rows = new List<string?[]>();
                while (reader.Read())
                {
                    if (rows.Count >= QueryTable.MaxRows)
                        throw new InvalidDataException(name + " returned more than " + QueryTable.MaxRows + " rows");
                    var row = new string?[columns.Length];
                    // Numbers become text here just as in a ClickHouse answer's table, for example
                    // 0.5 becomes "0.5", and DBNull becomes null.
                    for (var i = 0; i < row.Length; i++)
                        row[i] = QueryTable.Text(reader.GetValue(i));
                    rows.Add(row);
                }
                // A plain assignment is enough because the SQLite statements each have their own
                // name; only ClickHouse gets tables in parts.
                tables[name] = new QueryTable(columns, rows);
            }
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException("the SQLite store at " + path + " cannot be read: " + e.Message);
        }
        return tables;
    }

    private static async Task<QueryTable> ClickHouseAsync(HttpClient http, string database, string sql, bool noMerge, CancellationToken cancellationToken)
    {
        // 64-bit integers are asked for as JSON strings, so their digits arrive exact and take the
        // String case below. The statement travels in the body, where a long list of installations
        // does not lengthen the address. FORMAT is appended to it, so the SQL passed in must not
        // end with a semicolon or a format of its own.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/?database=" + Uri.EscapeDataString(database) + "&output_format_json_quote_64bit_integers=1"
            + (noMerge ? "&distributed_group_by_no_merge=1" : "")
            // Large per-installation groups spill to disk rather than fail on the server's memory limit.
            + "&max_bytes_before_external_group_by=" + ExternalGroupByBytes.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Content = new StringContent(sql + "\nFORMAT JSONCompact", Encoding.UTF8, new MediaTypeHeaderValue("text/plain")),
        };
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so the body is parsed from the stream instead of
            // being buffered first.
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        }
        catch (HttpRequestException e)
        {
            throw new StoreUnavailableException("ClickHouse cannot be reached: " + e.Message);
        }
        catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its timeout with the same exception type as a cancellation. The
            // filter tells them apart, so the caller's own cancellation passes through unchanged.
            throw new StoreUnavailableException("ClickHouse did not answer within " + ClickHouseTimeout.TotalSeconds + " s");
        }
        using (response)
        {
            await using var body = await response.Content.ReadAsStreamAsync(cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                using var text = new StreamReader(body);
                var message = await text.ReadToEndAsync(cancellationToken);
                throw new StoreUnavailableException("ClickHouse refused a report query (" + (int)response.StatusCode + "): " + (message.Length > 500 ? message[..500] : message).Trim());
            }
            using var document = await JsonDocument.ParseAsync(body, cancellationToken: cancellationToken);
            var columns = new List<string>();
            foreach (var c in document.RootElement.GetProperty("meta").EnumerateArray())
                columns.Add(c.GetProperty("name").GetString() ?? "");
            var rows = new List<string?[]>();
            foreach (var r in document.RootElement.GetProperty("data").EnumerateArray())
            {
                if (rows.Count >= QueryTable.MaxRows)
                    throw new InvalidDataException("a report query returned more than " + QueryTable.MaxRows + " rows");
                var row = new string?[columns.Count];
                var i = 0;
                foreach (var v in r.EnumerateArray())
                {
                    // Values beyond the columns are skipped, and missing ones stay null. Numbers
                    // keep the text the server sent, so 0.25 is not parsed and formatted again,
                    // and booleans become 1 or 0 so that QueryTable.Long can read them.
                    if (i < row.Length)
                        row[i] = v.ValueKind switch
                        {
                            JsonValueKind.Null => null,
                            JsonValueKind.String => v.GetString(),
                            JsonValueKind.True => "1",
                            JsonValueKind.False => "0",
                            _ => v.GetRawText(),
                        };
                    i++;
                }
                rows.Add(row);
            }
            // The cells are strings of their own, so the table stays usable after the JSON
            // document is disposed.
            return new QueryTable(columns, rows);
        }
    }
}
