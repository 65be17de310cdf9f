using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Dashboard;

/// <summary>
/// The store's event and installation counts, and the ingest rate between two readings of them: events
/// newly stored per second since the previous reading (at least 5 s before).
/// </summary>
public sealed class IngestStatus(IEventStore store)
{
    private readonly object _lock = new();
    private (DateTimeOffset At, long Events)? _previous;
    private double _rate = double.NaN;

    /// <summary>One reading of the store.</summary>
    public sealed record Reading(string Store, long Events, long Installations, double EventsPerSecond, DateTimeOffset At);

    /// <exception cref="StoreUnavailableException">The store could not be counted.</exception>
    public async Task<Reading> ReadAsync(CancellationToken cancellationToken)
    {
        var counts = await store.CountAsync(cancellationToken);
        var now = DateTimeOffset.UtcNow;
        lock (_lock)
        {
            if (_previous is { } p && (now - p.At).TotalSeconds >= 5)
            {
                _rate = Math.Max(0, counts.Events - p.Events) / (now - p.At).TotalSeconds;
                _previous = (now, counts.Events);
            }
            else if (_previous is null)
                _previous = (now, counts.Events);
            return new Reading(store.Kind, counts.Events, counts.Installations, _rate, now);
        }
    }
}
