using System.Diagnostics;
using Microsoft.Extensions.Options;
using RunningSum.Collector.Hosting;

namespace RunningSum.Collector.Logging;

/// <summary>Request, batch and store-latency counts since the last summary; safe from many requests.</summary>
public sealed class TrafficCounters
{
    private long _requests;
    private long _batches;
    private long _refused;
    private long _accepted;
    private long _duplicates;
    private long _storeTicks;
    private long _storeMaxTicks;

    /// <summary>Counts one request to any endpoint.</summary>
    public void Request() => Interlocked.Increment(ref _requests);

    /// <summary>Counts a refused batch (any 4xx or 503).</summary>
    public void Refused() => Interlocked.Increment(ref _refused);

    /// <summary>Counts a stored batch and how long the store took, in <see cref="Stopwatch"/> ticks.</summary>
    public void Stored(int accepted, int duplicates, long storeTicks)
    {
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _accepted, accepted);
        Interlocked.Add(ref _duplicates, duplicates);
        Interlocked.Add(ref _storeTicks, storeTicks);
        long max;
        while (storeTicks > (max = Interlocked.Read(ref _storeMaxTicks))
               && Interlocked.CompareExchange(ref _storeMaxTicks, storeTicks, max) != max)
        {
        }
    }

    /// <summary>Takes the counts and starts new ones.</summary>
    internal (long Requests, long Batches, long Refused, long Accepted, long Duplicates, double MeanStoreMs, double MaxStoreMs) Take()
    {
        var batches = Interlocked.Exchange(ref _batches, 0);
        var ticks = Interlocked.Exchange(ref _storeTicks, 0);
        var maxTicks = Interlocked.Exchange(ref _storeMaxTicks, 0);
        var toMs = 1000.0 / Stopwatch.Frequency;
        return (Interlocked.Exchange(ref _requests, 0), batches, Interlocked.Exchange(ref _refused, 0),
            Interlocked.Exchange(ref _accepted, 0), Interlocked.Exchange(ref _duplicates, 0),
            batches == 0 ? 0 : ticks * toMs / batches, maxTicks * toMs);
    }
}

/// <summary>Logs the traffic of each period (requests, batch sizes, store latency) when there was any.</summary>
internal sealed class TrafficSummary(TrafficCounters counters, IOptions<CollectorOptions> options, ILogger<TrafficSummary> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Value.SummarySeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                Write();
        }
        catch (OperationCanceledException)
        {
        }
        Write();
    }

    private void Write()
    {
        var c = counters.Take();
        if (c.Requests == 0)
            return;
        var meanBatch = c.Batches == 0 ? 0 : (double)(c.Accepted + c.Duplicates) / c.Batches;
        logger.LogInformation(LogEvents.Summary,
            "Requests {Requests}, batches stored {Batches} (mean {MeanBatch:F0} events), refused {Refused}, events accepted {Accepted}, duplicates {Duplicates}, store latency mean {MeanMs:F1} ms, max {MaxMs:F1} ms",
            c.Requests, c.Batches, meanBatch, c.Refused, c.Accepted, c.Duplicates, c.MeanStoreMs, c.MaxStoreMs);
    }
}
