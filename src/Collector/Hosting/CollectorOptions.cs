using Microsoft.Extensions.Options;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Hosting;

/// <summary>The collector's settings: settings.json in the data folder, overridden by the command line.</summary>
public sealed class CollectorOptions
{
    /// <summary>Store address (see <see cref="StoreAddress"/>); null for events.db in the data folder.</summary>
    public string? Store { get; set; }

    /// <summary>Key for anything that reads data back (header <c>X-Maker-Key</c>); generated on first start.</summary>
    public string? MakerKey { get; set; }

    /// <summary>Batches per second an installation may send, on average (1 to 10,000).</summary>
    public double RequestsPerSecond { get; set; } = 10;

    /// <summary>Batches an installation may send at once before the average applies (1 to 10,000).</summary>
    public int Burst { get; set; } = 40;

    /// <summary>Longest wait for batches of other requests before one insert, in ms (0 to 200).</summary>
    public int GroupWaitMs { get; set; } = 20;

    /// <summary>ClickHouse inserts in flight at the same time (1 to 64).</summary>
    public int InsertConcurrency { get; set; } = 4;

    /// <summary>Seconds between the log's traffic summaries (1 to 3600).</summary>
    public int SummarySeconds { get; set; } = 10;
}

/// <summary>Checks <see cref="CollectorOptions"/> at start, so a bad setting stops the collector with one clear line.</summary>
internal sealed class CollectorOptionsValidator : IValidateOptions<CollectorOptions>
{
    public ValidateOptionsResult Validate(string? name, CollectorOptions o)
    {
        var failures = new List<string>();
        if (o.Store is not null && !StoreAddress.TryParse(o.Store, out _, out var error))
            failures.Add("store: " + error);
        if (string.IsNullOrEmpty(o.MakerKey) || o.MakerKey.Length < 16)
            failures.Add("makerKey must hold at least 16 characters");
        if (!double.IsFinite(o.RequestsPerSecond) || o.RequestsPerSecond < 1 || o.RequestsPerSecond > 10_000)
            failures.Add("requestsPerSecond must lie in 1 to 10000");
        if (o.Burst is < 1 or > 10_000)
            failures.Add("burst must lie in 1 to 10000");
        if (o.GroupWaitMs is < 0 or > 200)
            failures.Add("groupWaitMs must lie in 0 to 200");
        if (o.InsertConcurrency is < 1 or > 64)
            failures.Add("insertConcurrency must lie in 1 to 64");
        if (o.SummarySeconds is < 1 or > 3600)
            failures.Add("summarySeconds must lie in 1 to 3600");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
