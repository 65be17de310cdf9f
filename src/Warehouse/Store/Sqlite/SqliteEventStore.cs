/*
 * Keeps events and user properties in one SQLite file, written through a single long-lived
 * connection and read for health and counts through short read-only ones. InitializeAsync has to
 * finish before the first append, because it opens that connection and prepares the two commands
 * CommitAsync reuses. AppendAsync only queues a batch; the GroupedWriter's one loop passes groups
 * to CommitAsync, which leaves each batch's counts in Pending.Result for the loop to hand back. No
 * lock guards the connection or commands: that single loop keeps their use in commits sequential.
 */
using Microsoft.Data.Sqlite;

namespace RunningSum.Warehouse.Store.Sqlite;

/// <summary>
/// The embedded store: one SQLite database in WAL mode with one writer, which commits the batches of many
/// requests in one transaction (synchronous=FULL, so a committed batch survives a crash of the process or
/// the machine).
/// </summary>
public sealed class SqliteEventStore : IEventStore
{
    private readonly string _path;
    private readonly GroupedWriter _writer;
    /// <summary>
    /// Null until InitializeAsync has run; CommitAsync turns that null into a
    /// StoreUnavailableException, so a batch appended too early fails and is not held back.
    /// </summary>
    private SqliteConnection? _connection;
    private SqliteCommand? _insertEvent;
    private SqliteCommand? _upsertProperty;

    /// <param name="path">The database file; its folder must exist.</param>
    /// <param name="linger">Longest wait for more batches before a commit (0 to 200 ms).</param>
    public SqliteEventStore(string path, TimeSpan linger)
    {
        _path = path;
        // The 50,000 is a closing mark, not a hard cap: the loop checks it before taking a batch,
        // so a group at 49,999 events still takes one of 500 and commits 50,499.
        _writer = new GroupedWriter(CommitAsync, linger, maxEvents: 50_000, writers: 1);
    }

    /// <inheritdoc />
    public string Kind => "sqlite";

    /// <summary>Opens a connection with the store's settings (also used by readers).</summary>
    public static SqliteConnection Open(string path, bool readOnly = false)
    {
        // Without pooling, disposing a connection closes its file handle at once, so the
        // short-lived readers leave none open.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL mode is recorded in the database file, so readers get it without asking, and
        // synchronous concerns writes only. The busy timeout belongs to a connection, so both
        // kinds set it.
        pragma.CommandText = readOnly
            ? "PRAGMA busy_timeout=5000;"
            : "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <inheritdoc />
    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        try
        {
            _connection = Open(_path);
            using (var create = _connection.CreateCommand())
            {
                create.CommandText = SqliteSchema.Create;
                create.ExecuteNonQuery();
            }
            _insertEvent = _connection.CreateCommand();
            _insertEvent.CommandText = SqliteSchema.InsertEvent;
            // The order here is a contract with CommitAsync, which sets values by position: ev[0]
            // is $installation_id and ev[6] is $received_ms. Moving a name without changing those
            // indexes puts values in the wrong columns.
            foreach (var name in new[] { "$installation_id", "$seq", "$time_ms", "$session", "$name", "$params", "$received_ms" })
                _insertEvent.Parameters.Add(new SqliteParameter { ParameterName = name });
            _upsertProperty = _connection.CreateCommand();
            _upsertProperty.CommandText = SqliteSchema.UpsertUserProperty;
            foreach (var name in new[] { "$installation_id", "$name", "$value", "$updated_ms" })
                _upsertProperty.Parameters.Add(new SqliteParameter { ParameterName = name });
            // Compiling a statement needs its tables, so this follows the schema script.
            _insertEvent.Prepare();
            _upsertProperty.Prepare();
        }
        catch (SqliteException ex)
        {
            throw new StoreUnavailableException($"cannot open the SQLite store {_path}: {ex.Message}", ex);
        }
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task<AppendResult> AppendAsync(ValidatedBatch batch, CancellationToken cancellationToken)
        => _writer.AppendAsync(batch, cancellationToken);

    /// <summary>
    /// Writes a group all or nothing. If a statement throws, leaving the try block disposes the
    /// uncommitted transaction and rolls it back, and GroupedWriter then fails every caller in the
    /// group.
    /// </summary>
    private Task CommitAsync(List<GroupedWriter.Pending> group, CancellationToken cancellationToken)
    {
        var connection = _connection ?? throw new StoreUnavailableException("the SQLite store is not open");
        try
        {
            using var transaction = connection.BeginTransaction();
            // Microsoft.Data.Sqlite refuses to run a command that does not carry its connection's
            // open transaction, so both long-lived commands get the new one for each group.
            _insertEvent!.Transaction = transaction;
            _upsertProperty!.Transaction = transaction;
            var ev = _insertEvent.Parameters;
            var up = _upsertProperty.Parameters;
            foreach (var pending in group)
            {
                var batch = pending.Batch;
                var accepted = 0;
                ev[0].Value = batch.InstallationId;
                ev[6].Value = batch.ReceivedMs;
                foreach (var e in batch.Events)
                {
                    ev[1].Value = e.Seq;
                    ev[2].Value = e.TimeMs;
                    ev[3].Value = e.Session;
                    ev[4].Value = e.Name;
                    ev[5].Value = e.ParamsJson;
                    // INSERT OR IGNORE reports 1 for a new row and 0 for a key already held,
                    // including one inserted earlier in this transaction. Five events with two
                    // already held give Accepted 3 and Duplicates 2.
                    accepted += _insertEvent.ExecuteNonQuery();
                }
                up[0].Value = batch.InstallationId;
                up[3].Value = batch.ReceivedMs;
                foreach (var p in batch.UserProperties)
                {
                    up[1].Value = p.Name;
                    // A parameter needs DBNull to bind SQL NULL. An unset property keeps its row,
                    // so its updated_ms can still turn away an older write.
                    up[2].Value = (object?)p.Value ?? DBNull.Value;
                    _upsertProperty.ExecuteNonQuery();
                }
                pending.Result = new AppendResult(accepted, batch.Events.Count - accepted);
            }
            transaction.Commit();
        }
        catch (SqliteException ex)
        {
            throw new StoreUnavailableException($"the SQLite store did not commit: {ex.Message}", ex);
        }
        finally
        {
            _insertEvent!.Transaction = null;
            _upsertProperty!.Transaction = null;
        }
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task<bool> IsHealthyAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var connection = Open(_path, readOnly: true);
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'events'";
            // Opening read-only fails on a missing file instead of creating it, and a database
            // without the events table counts 0; both give false.
            return Task.FromResult(Convert.ToInt64(command.ExecuteScalar()) == 1);
        }
        catch (SqliteException)
        {
            return Task.FromResult(false);
        }
    }

    /// <inheritdoc />
    public Task<StoreCounts> CountAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var connection = Open(_path, readOnly: true);
            using var command = connection.CreateCommand();
            // The primary key (installation_id, seq) already makes rows distinct, so a plain
            // count(*) is enough for events. An empty table still yields one row, 0 and 0.
            command.CommandText = "SELECT count(*), count(DISTINCT installation_id) FROM events";
            using var reader = command.ExecuteReader();
            reader.Read();
            return Task.FromResult(new StoreCounts(reader.GetInt64(0), reader.GetInt64(1)));
        }
        catch (SqliteException ex)
        {
            throw new StoreUnavailableException($"cannot read the SQLite store: {ex.Message}", ex);
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // Draining comes first because queued batches still commit through the commands and
        // connection released below, which are null if InitializeAsync never ran.
        await _writer.DisposeAsync().ConfigureAwait(false);
        _insertEvent?.Dispose();
        _upsertProperty?.Dispose();
        _connection?.Dispose();
    }
}
