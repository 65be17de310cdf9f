using RunningSum.Warehouse.Store.ClickHouse;
using RunningSum.Warehouse.Store.Sqlite;

namespace RunningSum.Warehouse.Store;

/// <summary>How a store groups the batches of concurrent requests.</summary>
/// <param name="GroupWait">Longest wait for more batches before one commit (0 to 200 ms).</param>
/// <param name="InsertConcurrency">Inserts in flight at the same time (ClickHouse; SQLite always has one writer).</param>
public sealed record StoreTuning(TimeSpan GroupWait, int InsertConcurrency);

/// <summary>Creates the store an address names.</summary>
public static class EventStores
{
    /// <summary>A new, not yet initialised store for <paramref name="address"/>.</summary>
    public static IEventStore Create(StoreAddress address, StoreTuning tuning) => address.Kind switch
    {
        "sqlite" => new SqliteEventStore(address.SqlitePath!, tuning.GroupWait),
        "clickhouse" => new ClickHouseEventStore(address, tuning),
        _ => throw new ArgumentException($"no store of kind {address.Kind}", nameof(address)),
    };
}
