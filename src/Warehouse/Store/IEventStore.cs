namespace RunningSum.Warehouse.Store;

/// <summary>
/// The write side of an event store. Events are keyed by (installation id, seq): appending a batch twice
/// stores it once. Implementations are safe to call from many requests at once.
/// </summary>
public interface IEventStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "clickhouse", as the health answer names it.</summary>
    string Kind { get; }

    /// <summary>Creates the schema when missing. Throws <see cref="StoreUnavailableException"/> when unreachable.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Stores the batch's new events and upserts its user properties; returns only once they are committed
    /// (a crash after the return loses nothing of it).
    /// </summary>
    /// <exception cref="StoreUnavailableException">The store could not commit; nothing is acknowledged.</exception>
    Task<AppendResult> AppendAsync(ValidatedBatch batch, CancellationToken cancellationToken);

    /// <summary>True when the store answers a trivial query within a few seconds.</summary>
    Task<bool> IsHealthyAsync(CancellationToken cancellationToken);

    /// <summary>Distinct events and installations stored (duplicates counted once).</summary>
    Task<StoreCounts> CountAsync(CancellationToken cancellationToken);
}

/// <summary>What an append did: events newly stored and events already held.</summary>
public readonly record struct AppendResult(int Accepted, int Duplicates);

/// <summary>Distinct events and installations in a store.</summary>
public readonly record struct StoreCounts(long Events, long Installations);
