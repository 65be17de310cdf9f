/*
 * Stores validated batches in ClickHouse over HTTP and reports how many events were new.
 * InitializeAsync must succeed first: it creates the tables and sets the flag without which
 * AppendAsync throws. AppendAsync hands the batch to the grouped writer, which calls back into
 * CommitAsync with a group; that looks up stored keys, builds newline-separated JSON rows in
 * memory and sends up to two inserts. A null cluster in the address selects the local tables,
 * otherwise the Distributed ones, for lookups, inserts, health check and counts alike.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RunningSum.Warehouse.Store.ClickHouse;

/// <summary>
/// The ClickHouse store. Batches of concurrent requests are grouped into one insert (waiting at most the
/// tuning's group wait); each request is answered after that insert returned. Duplicates are found by a
/// lookup of the group's keys before the insert; the table dedupes too, so a key inserted twice by two
/// collectors at once is still counted once by every read.
/// </summary>
public sealed class ClickHouseEventStore : IEventStore
{
    /// <summary>
    /// Counts installations per query, not single keys, which bounds the length of the SQL: 450
    /// installations give lookups of 200, 200 and 50.
    /// </summary>
    private const int KeysPerLookup = 200;

    /// <summary>
    /// The relaxed encoder leaves non-ASCII text and HTML characters as they are, which keeps rows
    /// short. Line breaks inside values are still escaped, so a row stays on one line.
    /// </summary>
    private static readonly JsonWriterOptions RowWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ClickHouseClient _client;
    private readonly StoreAddress _address;
    private readonly GroupedWriter _writer;
    /// <summary>
    /// Volatile because appends may read it on other threads than the one that finished
    /// initialization.
    /// </summary>
    private volatile bool _ready;

    /// <summary>
    /// The address must carry a server and a database. CommitAsync keeps its working state in
    /// locals, so it can run for several groups at once.
    /// </summary>
    public ClickHouseEventStore(StoreAddress address, StoreTuning tuning)
    {
        _address = address;
        _client = new ClickHouseClient(address.Server!, address.Database!);
        _writer = new GroupedWriter(CommitAsync, tuning.GroupWait, maxEvents: 100_000, writers: tuning.InsertConcurrency);
    }

    /// <inheritdoc />
    public string Kind => "clickhouse";

    /// <summary>The client of this store's server, for readers that share it.</summary>
    public ClickHouseClient Client => _client;

    /// <summary>The events table that reads and writes go through: <c>events</c>, or <c>events_all</c> in a cluster.</summary>
    public string EventsTable => _address.Cluster is null ? ClickHouseSchema.Events : ClickHouseSchema.EventsAll;

    private string PropertiesTable => _address.Cluster is null ? ClickHouseSchema.UserProperties : ClickHouseSchema.UserPropertiesAll;

    /// <inheritdoc />
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        // Run one by one, since the database must exist before its tables. These requests name no
        // database in the URL because it may not exist yet.
        foreach (var statement in ClickHouseSchema.CreateLocal(_address.Database!))
            await _client.QueryAsync(statement, cancellationToken, inDatabase: false).ConfigureAwait(false);
        if (_address.Cluster is { } cluster)
        {
            // Needs the local tables from the step above, as each Distributed table copies its
            // columns from one of them.
            foreach (var statement in ClickHouseSchema.CreateDistributed(_address.Database!, cluster))
                await _client.QueryAsync(statement, cancellationToken).ConfigureAwait(false);
            try
            {
                // Reaches every shard: fails when one lacks the local tables.
                await _client.QueryAsync($"SELECT count() FROM {ClickHouseSchema.EventsAll}", cancellationToken).ConfigureAwait(false);
            }
            catch (StoreUnavailableException ex)
            {
                throw new StoreUnavailableException(
                    $"a shard of cluster {cluster} is unreachable or lacks the tables (run the collector with --init-store against each shard): {ex.Message}", ex);
            }
        }
        // Reached only when every statement succeeded. After a failure the method can be run
        // again, because the statements create only what does not exist.
        _ready = true;
    }

    /// <inheritdoc />
    public Task<AppendResult> AppendAsync(ValidatedBatch batch, CancellationToken cancellationToken)
    {
        if (!_ready)
            throw new StoreUnavailableException("the ClickHouse tables are not ready yet");
        return _writer.AppendAsync(batch, cancellationToken);
    }

    /// <summary>
    /// Writes one group. An exception from the lookup or an insert leaves this method and so fails
    /// the group as a whole.
    /// </summary>
    private async Task CommitAsync(List<GroupedWriter.Pending> group, CancellationToken cancellationToken)
    {
        var stored = await LookUpStoredAsync(group, cancellationToken).ConfigureAwait(false);

        var events = new ArrayBufferWriter<byte>(1 << 16);
        var properties = new ArrayBufferWriter<byte>(1 << 12);
        // Spans the whole group, so when two batches carry the same key the earlier one in the
        // list gets it counted as accepted.
        var fresh = new HashSet<(string, long)>();
        using (var writer = new Utf8JsonWriter(events, RowWriter))
        {
            foreach (var pending in group)
            {
                var batch = pending.Batch;
                var accepted = 0;
                foreach (var e in batch.Events)
                {
                    // A key already stored, or sent twice within this group, is a duplicate.
                    if (stored.Contains((batch.InstallationId, e.Seq)) || !fresh.Add((batch.InstallationId, e.Seq)))
                        continue;
                    accepted++;
                    WriteEvent(writer, events, batch, e);
                }
                // With 5 events of which 2 are known, this is 3 accepted and 2 duplicates.
                pending.Result = new AppendResult(accepted, batch.Events.Count - accepted);
            }
        }
        using (var writer = new Utf8JsonWriter(properties, RowWriter))
        {
            // Properties are written even for batches whose events are all duplicates. Repeating
            // them does no harm: the table keeps the row with the highest updated_ms per
            // installation and name.
            foreach (var pending in group)
            {
                foreach (var p in pending.Batch.UserProperties)
                {
                    writer.Reset();
                    writer.WriteStartObject();
                    writer.WriteString("installation_id", pending.Batch.InstallationId);
                    writer.WriteString("name", p.Name);
                    if (p.Value is null)
                        writer.WriteNull("value");
                    else
                        writer.WriteString("value", p.Value);
                    writer.WriteNumber("updated_ms", pending.Batch.ReceivedMs);
                    writer.WriteEndObject();
                    writer.Flush();
                    properties.Write("\n"u8);
                }
            }
        }

        // In a cluster the insert must wait for the shards; otherwise a later lookup could miss
        // keys that were already reported as accepted.
        var sync = _address.Cluster is not null;
        // Events go first. If the properties insert then fails, a resent batch finds its events as
        // duplicates and writes its properties again. A group without new events sends no events
        // insert.
        if (events.WrittenCount > 0)
            await _client.InsertJsonEachRowAsync(EventsTable, events.WrittenMemory, sync, cancellationToken).ConfigureAwait(false);
        if (properties.WrittenCount > 0)
            await _client.InsertJsonEachRowAsync(PropertiesTable, properties.WrittenMemory, sync, cancellationToken).ConfigureAwait(false);
    }

    private static void WriteEvent(Utf8JsonWriter writer, ArrayBufferWriter<byte> output, ValidatedBatch batch, StoredEvent e)
    {
        // The writer accepts one root value, so it is reset for each row.
        writer.Reset();
        writer.WriteStartObject();
        writer.WriteString("installation_id", batch.InstallationId);
        writer.WriteNumber("seq", e.Seq);
        writer.WriteNumber("time_ms", e.TimeMs);
        // The UTC day, whatever the server's time zone: 86399999 gives 1970-01-01 and 86400000
        // gives 1970-01-02. The table is partitioned by this column's month.
        writer.WriteString("day", DateTimeOffset.FromUnixTimeMilliseconds(e.TimeMs).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        writer.WriteString("session", e.Session);
        writer.WriteString("name", e.Name);
        writer.WriteString("params", e.ParamsJson);
        writer.WriteNumber("received_ms", batch.ReceivedMs);
        writer.WriteEndObject();
        // Flush before the line break, which goes straight to the buffer and would otherwise get
        // there ahead of the row.
        writer.Flush();
        output.Write("\n"u8);
    }

    /// <summary>The group's (installation, seq) keys that the store already holds.</summary>
    private async Task<HashSet<(string, long)>> LookUpStoredAsync(List<GroupedWriter.Pending> group, CancellationToken cancellationToken)
    {
        // One seq range per installation; several lookups of up to KeysPerLookup installations run at once.
        var ranges = new Dictionary<string, (long Min, long Max)>();
        foreach (var pending in group)
        {
            var events = pending.Batch.Events;
            if (events.Count == 0)
                continue;
            // Takes the ends of the list as the range, which relies on the batch's events being in
            // ascending seq order.
            var min = events[0].Seq;
            var max = events[^1].Seq;
            // Batches of one installation merge into one range: 5 to 9 and 20 to 22 become 5 to
            // 22. Stored keys in the gap come back too, but do no harm because CommitAsync
            // compares exact keys.
            ranges[pending.Batch.InstallationId] = ranges.TryGetValue(pending.Batch.InstallationId, out var r)
                ? (Math.Min(r.Min, min), Math.Max(r.Max, max))
                : (min, max);
        }
        var lookups = new List<Task<string>>();
        var sql = new StringBuilder();
        var inLookup = 0;
        foreach (var (id, (min, max)) in ranges)
        {
            if (inLookup == 0)
                sql.Clear().Append("SELECT installation_id, seq FROM ").Append(EventsTable).Append(" WHERE ");
            else
                sql.Append(" OR ");
            sql.Append("(installation_id = ").Append(ClickHouseSql.Quote(id))
                .Append(" AND seq >= ").Append(ClickHouseSql.Number(min))
                .Append(" AND seq <= ").Append(ClickHouseSql.Number(max)).Append(')');
            if (++inLookup == KeysPerLookup)
            {
                lookups.Add(_client.QueryAsync(sql.Append(" FORMAT TabSeparated").ToString(), cancellationToken));
                inLookup = 0;
            }
        }
        // Sends the remainder. After exactly 200 installations, or none, nothing is left and no
        // query with an empty condition goes out.
        if (inLookup > 0)
            lookups.Add(_client.QueryAsync(sql.Append(" FORMAT TabSeparated").ToString(), cancellationToken));

        var stored = new HashSet<(string, long)>();
        foreach (var text in await Task.WhenAll(lookups).ConfigureAwait(false))
        {
            // Each line is an id, a tab and a seq; the empty piece after the last line break has
            // no tab and is skipped. Rows not yet merged in the table may repeat a key, which the
            // set absorbs.
            foreach (var line in text.AsSpan().EnumerateLines())
            {
                var tab = line.IndexOf('\t');
                if (tab > 0 && long.TryParse(line[(tab + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seq))
                    stored.Add((line[..tab].ToString(), seq));
            }
        }
        return stored;
    }

    /// <inheritdoc />
    public async Task<bool> IsHealthyAsync(CancellationToken cancellationToken)
    {
        try
        {
            // Names no database in the URL, so a missing one gives a count of 0 and not an error.
            var answer = await _client.QueryAsync($"SELECT count() FROM system.tables WHERE database = {ClickHouseSql.Quote(_address.Database!)} AND name = {ClickHouseSql.Quote(EventsTable)}",
                cancellationToken, inDatabase: false, timeout: TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            return answer.Trim() == "1";
        }
        catch (StoreUnavailableException)
        {
            // Covers refusal, an unreachable server and the 3 second limit; cancellation by the
            // caller still surfaces as an exception.
            return false;
        }
    }

    /// <inheritdoc />
    public async Task<StoreCounts> CountAsync(CancellationToken cancellationToken)
    {
        // FINAL collapses rows with equal keys that have not been merged yet, so an event inserted
        // twice counts once.
        var text = await _client.QueryAsync($"SELECT count(), uniqExact(installation_id) FROM {EventsTable} FINAL FORMAT TabSeparated", cancellationToken)
            .ConfigureAwait(false);
        // An answer of 1200, tab, 35 becomes 1200 events from 35 installations.
        var parts = text.Trim().Split('\t');
        return new StoreCounts(long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // The writer goes first, as its commits use the client.
        await _writer.DisposeAsync().ConfigureAwait(false);
        _client.Dispose();
    }
}
