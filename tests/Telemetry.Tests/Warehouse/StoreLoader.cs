/*
 * Moves recorded events from a data folder's analytics.db into a store, so that reports from both
 * can be compared. Read turns one folder into an EventBatch, the form both loading routes take.
 * UploadAsync sends batches through a running collector, while InsertClickHouseAsync writes rows
 * directly and needs the tables from CreateClickHouseAsync to exist first. The class keeps no
 * state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RunningSum.TestServers;
using RunningSum.Warehouse.Store.ClickHouse;
using RunningSum.Warehouse.Wire;

namespace RunningSum.Tools.Telemetry.Tests.Warehouse;

/// <summary>Copies the events of data folders into the warehouse: through a collector (its SQLite store) or straight into ClickHouse.</summary>
public static class StoreLoader
{
    /// <summary>One data folder's installation as the wire carries it.</summary>
    public static EventBatch Read(string folder)
    {
        // Read-only mode makes a missing database an error where the default mode would create an
        // empty one. Without pooling, disposing the connection closes the file, so the folder can
        // be deleted afterwards.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "analytics.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        var batch = new EventBatch { UserProperties = new Dictionary<string, string?>() };
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT value FROM meta WHERE key = 'installation_id'";
            batch.InstallationId = (string)cmd.ExecuteScalar()!;
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name, value FROM user_properties";
            using var r = cmd.ExecuteReader();
            // A NULL value is kept as a property with a null value, which differs from the
            // property being absent.
            while (r.Read())
                batch.UserProperties[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetString(1);
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT seq, utc_time, session, name, params FROM events ORDER BY seq";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // Text without an offset is read as UTC, not as the machine's local time, and text
                // with an offset is converted to UTC. The literal 'Z' in the format below is true
                // only because of this. That format also cuts the time to whole milliseconds.
                var time = DateTime.Parse(r.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                using var doc = JsonDocument.Parse(r.GetString(4));
                var parameters = new Dictionary<string, JsonElement>();
                // Clone detaches each value from the JsonDocument, which is disposed at the end of
                // this loop pass. Uncloned elements would throw when the batch is serialised
                // later.
                foreach (var p in doc.RootElement.EnumerateObject())
                    parameters[p.Name] = p.Value.Clone();
                batch.Events.Add(new WireEvent
                {
                    Seq = r.GetInt64(0),
                    Time = time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                    Session = r.GetString(2),
                    Name = r.GetString(3),
                    Params = parameters,
                });
            }
        }
        return batch;
    }

    /// <summary>Registers each installation with the collector and posts its events (twice, to show a resend is stored once).</summary>
    public static async Task UploadAsync(CollectorProcess collector, IEnumerable<EventBatch> batches)
    {
        using var client = new CollectorClient(collector.BaseAddress);
        foreach (var batch in batches)
        {
            // The token belongs to one installation, so it is fetched per batch and reused for
            // both rounds.
            var token = await client.RegisterAsync(batch.InstallationId);
            for (var round = 0; round < 2; round++)
            {
                var (status, body, _) = await client.PostEventsAsync(token, batch);
                // This applies to the second round too: a resend has to be answered with 200, not
                // rejected as a duplicate.
                if ((int)status != 200)
                    throw new InvalidOperationException("the collector refused a batch: " + (int)status + " " + body);
            }
        }
    }

    /// <summary>The ClickHouse store's tables, made by the store's own statements (and the Distributed ones for a cluster).</summary>
    public static async Task CreateClickHouseAsync(ClickHouseServer server, string database, string? cluster = null)
    {
        // Local tables come first because the Distributed ones only forward to them. The
        // statements run on the given server alone, so a cluster needs one call per shard.
        foreach (var sql in ClickHouseSchema.CreateLocal(database))
            await server.QueryAsync(sql);
        if (cluster is not null)
            foreach (var sql in ClickHouseSchema.CreateDistributed(database, cluster))
                await server.QueryAsync(sql);
    }

    /// <summary>Inserts the batches into <paramref name="database"/>'s <paramref name="events"/> and <paramref name="properties"/> tables, each event <paramref name="copies"/> times (the merge tree drops the copies).</summary>
    public static async Task InsertClickHouseAsync(ClickHouseServer server, string database, IEnumerable<EventBatch> batches, string events = "events", string properties = "user_properties", int copies = 1)
    {
        var rows = new StringBuilder();
        var props = new StringBuilder();
        foreach (var b in batches)
        {
            // Copies are built from the same event and are identical in all columns. They travel
            // in a single INSERT; calling the method again is what puts duplicates into separate
            // inserts.
            for (var copy = 0; copy < copies; copy++)
                foreach (var e in b.Events)
                {
                    // The event's own time supplies time_ms, received_ms and day, so loading the
                    // same batch again yields the same rows. Times from Read end in Z, so the day
                    // is the UTC day: 23:59:59.999Z still belongs to the day it ends. The params
                    // are serialised on their own first, which makes them a JSON string inside the
                    // row's JSON.
                    var time = DateTimeOffset.Parse(e.Time, CultureInfo.InvariantCulture);
                    rows.Append(JsonSerializer.Serialize(new Dictionary<string, object>
                    {
                        ["installation_id"] = b.InstallationId, ["seq"] = e.Seq, ["time_ms"] = time.ToUnixTimeMilliseconds(), ["session"] = e.Session, ["name"] = e.Name,
                        ["params"] = JsonSerializer.Serialize(e.Params), ["received_ms"] = time.ToUnixTimeMilliseconds(), ["day"] = time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                    })).Append('\n');
                }
            // UserProperties must not be null here; Read always sets it, if only to an empty
            // dictionary. Properties are written once per batch whatever the number of copies, and
            // the constant updated_ms keeps repeated loads identical.
            foreach (var (name, value) in b.UserProperties!)
                props.Append(JsonSerializer.Serialize(new Dictionary<string, object?> { ["installation_id"] = b.InstallationId, ["name"] = name, ["value"] = value, ["updated_ms"] = 1 })).Append('\n');
        }
        // JSONEachRow takes one JSON object per line, which is why each row above ends in a
        // newline.
        await server.QueryAsync($"INSERT INTO {database}.{events} FORMAT JSONEachRow\n" + rows);
        await server.QueryAsync($"INSERT INTO {database}.{properties} FORMAT JSONEachRow\n" + props);
    }
}
