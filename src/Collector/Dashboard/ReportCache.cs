using System.Diagnostics;
using RunningSum.Tools.Telemetry.Aggregates;
using RunningSum.Tools.Telemetry.Report;
using RunningSum.Warehouse.Queries;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Dashboard;

/// <summary>
/// The report's tables from the collector's store and the page built from them, kept for a few seconds: a
/// dashboard that refreshes on a timer in several browsers runs the aggregation once per period, not once per
/// request, and never two at a time.
/// </summary>
public sealed class ReportCache(StoreAddress address, ILogger<ReportCache> logger) : IDisposable
{
    /// <summary>How long one aggregation is served at least before the next request runs it again.</summary>
    public static readonly TimeSpan MinAge = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long the last aggregation is served: at least <see cref="MinAge"/>, and three times what it took, so
    /// a slow store (a large SQLite file) spends at most a quarter of its time on the dashboard.
    /// </summary>
    private TimeSpan MaxAge => _last is { } last && last.QuerySeconds * 3 > MinAge.TotalSeconds ? TimeSpan.FromSeconds(last.QuerySeconds * 3) : MinAge;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private Snapshot? _last;

    /// <summary>The store's report tables and what was made of them, with when they were read.</summary>
    public sealed record Snapshot(Dictionary<string, QueryTable> Tables, ReportFigures Figures, DateTimeOffset ReadAt, double QuerySeconds)
    {
        private string? _html;

        /// <summary>The report's sections as HTML, charts included; rendered once per snapshot.</summary>
        public string Html
        {
            get
            {
                if (_html is not null)
                    return _html;
                var sb = new System.Text.StringBuilder();
                ReportWriter.AppendBody(sb, ReportDocument.Build(Figures));
                return _html = sb.ToString();
            }
        }
    }

    /// <exception cref="StoreUnavailableException">The store could not be read.</exception>
    public async Task<Snapshot> GetAsync(CancellationToken cancellationToken)
    {
        if (_last is { } fresh && DateTimeOffset.UtcNow - fresh.ReadAt < MaxAge)
            return fresh;
        await _gate.WaitAsync(cancellationToken);
        try
        {
            if (_last is { } again && DateTimeOffset.UtcNow - again.ReadAt < MaxAge)
                return again;
            var clock = Stopwatch.StartNew();
            var tables = await ReportQueries.RunAsync(address, cancellationToken);
            var figures = ReportBuilder.Build(StoreTables.Build(tables, address.Kind == "sqlite" ? "the collector's SQLite store" : "the collector's ClickHouse store"));
            logger.LogInformation("Report tables read from the {Kind} store in {Ms:F0} ms ({Installations} installations)", address.Kind, clock.Elapsed.TotalMilliseconds, figures.Installations);
            return _last = new Snapshot(tables, figures, DateTimeOffset.UtcNow, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Releases the gate that lets one aggregation run at a time (the service container calls it at exit).</summary>
    public void Dispose() => _gate.Dispose();
}
