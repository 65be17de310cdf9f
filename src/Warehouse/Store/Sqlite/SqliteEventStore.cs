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
    private SqliteConnection? _connection;
    /// <summary>Rows per insert statement: fewer round trips into SQLite than one statement per row.</summary>
    private const int RowsPerStatement = 50;

    private SqliteCommand? _insertMany;
    private SqliteCommand? _insertOne;
    private SqliteCommand? _upsertProperty;

    /// <param name="path">The database file; its folder must exist.</param>
    /// <param name="linger">Longest wait for more batches before a commit (0 to 200 ms).</param>
    public SqliteEventStore(string path, TimeSpan linger)
    {
        _path = path;
        _writer = new GroupedWriter(CommitAsync, linger, maxEvents: 50_000, writers: 1);
    }

    /// <inheritdoc />
    public string Kind => "sqlite";

    /// <summary>Opens a connection with the store's settings (also used by readers).</summary>
    public static SqliteConnection Open(string path, bool readOnly = false)
    {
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
        pragma.CommandText = readOnly
            ? "PRAGMA busy_timeout=5000;"
            : "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000; PRAGMA cache_size=-65536;";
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
            _insertMany = InsertCommand(_connection, RowsPerStatement);
            _insertOne = InsertCommand(_connection, 1);
            _upsertProperty = _connection.CreateCommand();
            _upsertProperty.CommandText = SqliteSchema.UpsertUserProperty;
            foreach (var name in new[] { "$installation_id", "$name", "$value", "$updated_ms" })
                _upsertProperty.Parameters.Add(new SqliteParameter { ParameterName = name });
            _insertMany.Prepare();
            _insertOne.Prepare();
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

    private Task CommitAsync(List<GroupedWriter.Pending> group, CancellationToken cancellationToken)
    {
        var connection = _connection ?? throw new StoreUnavailableException("the SQLite store is not open");
        try
        {
            using var transaction = connection.BeginTransaction();
            _insertMany!.Transaction = transaction;
            _insertOne!.Transaction = transaction;
            _upsertProperty!.Transaction = transaction;
            var up = _upsertProperty.Parameters;
            foreach (var pending in group)
            {
                var batch = pending.Batch;
                var accepted = 0;
                var events = batch.Events;
                var at = 0;
                for (; at + RowsPerStatement <= events.Count; at += RowsPerStatement)
                    accepted += Insert(_insertMany, batch, at, RowsPerStatement);
                for (; at < events.Count; at++)
                    accepted += Insert(_insertOne, batch, at, 1);
                up[0].Value = batch.InstallationId;
                up[3].Value = batch.ReceivedMs;
                foreach (var p in batch.UserProperties)
                {
                    up[1].Value = p.Name;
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
            _insertMany!.Transaction = null;
            _insertOne!.Transaction = null;
            _upsertProperty!.Transaction = null;
        }
        return Task.CompletedTask;
    }

    private static SqliteCommand InsertCommand(SqliteConnection connection, int rows)
    {
        var command = connection.CreateCommand();
        command.CommandText = SqliteSchema.InsertEvents(rows);
        command.Parameters.Add(new SqliteParameter { ParameterName = "$i" });
        command.Parameters.Add(new SqliteParameter { ParameterName = "$r" });
        for (var n = 0; n < rows; n++)
        {
            foreach (var prefix in new[] { "$s", "$t", "$e", "$n", "$p" })
                command.Parameters.Add(new SqliteParameter { ParameterName = prefix + n });
        }
        return command;
    }

    /// <summary>Inserts events [first, first + rows) of the batch with <paramref name="command"/>; returns how many were new.</summary>
    private static int Insert(SqliteCommand command, ValidatedBatch batch, int first, int rows)
    {
        var p = command.Parameters;
        p[0].Value = batch.InstallationId;
        p[1].Value = batch.ReceivedMs;
        for (var n = 0; n < rows; n++)
        {
            var e = batch.Events[first + n];
            var at = 2 + n * (SqliteSchema.EventColumns - 2);
            p[at].Value = e.Seq;
            p[at + 1].Value = e.TimeMs;
            p[at + 2].Value = e.Session;
            p[at + 3].Value = e.Name;
            p[at + 4].Value = e.ParamsJson;
        }
        return command.ExecuteNonQuery();
    }

    /// <inheritdoc />
    public Task<bool> IsHealthyAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var connection = Open(_path, readOnly: true);
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'events'";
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
        await _writer.DisposeAsync().ConfigureAwait(false);
        _insertMany?.Dispose();
        _insertOne?.Dispose();
        _upsertProperty?.Dispose();
        _connection?.Dispose();
    }
}
