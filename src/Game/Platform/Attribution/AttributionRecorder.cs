using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RunningSum.Engine.Logging;
using RunningSum.Game.Sdk.Attribution;

namespace RunningSum.Game.Platform.Attribution;

/// <summary>
/// A desktop stand-in for the attribution SDK: it records its start, the events it tracks and the ad
/// revenue it is given into the "attribution" table of the analytics database, so that revenue can be
/// reconciled with the analytics revenue events. Records are written by a thread of its own, in the
/// order they were tracked, so a slow disk never holds up a frame. Secrets never reach the table: the
/// start records only whether an app token was there, an event only its name, a revenue record the ad
/// unit id shortened to its last four characters. Before a start with a token nothing is recorded, as
/// the real SDK sends nothing then.
/// </summary>
public sealed class AttributionRecorder : IAttributionSdk, IDisposable
{
    private readonly string _databasePath;
    private readonly string _session;
    private readonly TimeProvider _time;
    private readonly BlockingCollection<Row> _rows = new(new ConcurrentQueue<Row>());
    private readonly Thread _writer;
    private bool _started;
    private bool _enabled;
    private volatile bool _failed;

    /// <param name="databasePath">The analytics database ("analytics.db" in the data folder).</param>
    /// <param name="session">Id of this run, written with every record.</param>
    /// <param name="time">The clock of the records' times (simulated in headless runs); the system's when null.</param>
    public AttributionRecorder(string databasePath, string session, TimeProvider? time = null)
    {
        _databasePath = databasePath;
        _session = session;
        _time = time ?? TimeProvider.System;
        _writer = new Thread(Write) { IsBackground = true, Name = "AttributionRecorder" };
        _writer.Start();
    }

    /// <summary>Records written so far (for tests and the run report).</summary>
    public int Written { get; private set; }

    /// <inheritdoc />
    public void Start(AttributionConfig config)
    {
        if (_started)
            return;
        _started = true;
        var present = !string.IsNullOrEmpty(config.AppToken);
        // The start itself is recorded either way, so a run without a token is visible in the data.
        Enqueue(new Row { Kind = "start", TokenPresent = present, Environment = config.Environment == AttributionEnvironment.Production ? "production" : "sandbox" });
        _enabled = present;
        if (!present)
            Log.Warning("Attribution: no app token; attribution is off");
    }

    /// <inheritdoc />
    public void TrackEvent(AttributionEvent attributionEvent)
    {
        if (!_enabled || string.IsNullOrEmpty(attributionEvent.EventToken))
            return;
        Enqueue(new Row { Kind = "event", Name = attributionEvent.Name });
    }

    /// <inheritdoc />
    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        if (!_enabled)
            return;
        Enqueue(new Row
        {
            Kind = "ad_revenue", Name = revenue.Source, Revenue = revenue.Revenue, Currency = revenue.Currency,
            Network = revenue.AdRevenueNetwork, AdUnit = revenue.AdRevenueUnit, Placement = revenue.AdRevenuePlacement,
        });
    }

    /// <summary>Writes what is queued and stops the writer.</summary>
    public void Dispose()
    {
        if (_rows.IsAddingCompleted)
            return;
        _rows.CompleteAdding();
        _writer.Join(5000);
    }

    /// <summary>Queues a record as its raw values: the writer's thread formats it, so tracking costs a frame nothing but the queue.</summary>
    private void Enqueue(Row row)
    {
        if (_failed || _rows.IsAddingCompleted)
            return;
        _rows.Add(row with { UtcTime = _time.GetUtcNow().UtcDateTime });
    }

    /// <summary>The record's parameters as the table's JSON column holds them.</summary>
    private static string ParamsOf(in Row row) => row.Kind switch
    {
        "start" => JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["app_token_present"] = row.TokenPresent,
            ["environment"] = row.Environment,
        }),
        "ad_revenue" => JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["revenue"] = double.IsFinite(row.Revenue) ? row.Revenue : 0.0,
            ["currency"] = row.Currency,
            ["network"] = row.Network,
            ["ad_unit"] = row.AdUnit is { } unit ? Ads.AdNetworkSimulator.Mask(unit) : null,
            ["placement"] = row.Placement,
        }),
        _ => "{}",
    };

    private void Write()
    {
        SqliteConnection? connection = null;
        try
        {
            foreach (var row in _rows.GetConsumingEnumerable())
            {
                if (_failed)
                    continue;
                try
                {
                    connection ??= Open();
                    using var insert = connection.CreateCommand();
                    insert.CommandText = "INSERT INTO attribution(utc_time, session, kind, name, params) VALUES ($t, $s, $k, $n, $p)";
                    insert.Parameters.AddWithValue("$t", row.UtcTime.ToString("o", CultureInfo.InvariantCulture));
                    insert.Parameters.AddWithValue("$s", _session);
                    insert.Parameters.AddWithValue("$k", row.Kind);
                    insert.Parameters.AddWithValue("$n", (object?)row.Name ?? DBNull.Value);
                    insert.Parameters.AddWithValue("$p", ParamsOf(row));
                    insert.ExecuteNonQuery();
                    Written++;
                }
                catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    // One clear line, then the recorder stays quiet: the game goes on without attribution.
                    _failed = true;
                    Log.Error("Attribution: cannot write to " + _databasePath + " (" + e.Message + "); attribution records are off for this run");
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private SqliteConnection Open()
    {
        var dir = Path.GetDirectoryName(_databasePath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // The analytics database's own opening: WAL, a wait for the other writer's lock, the schema brought up to date.
        return Analytics.AnalyticsSchema.Open(_databasePath, _time.GetUtcNow().UtcDateTime);
    }

    /// <summary>One record as tracked; the fields a kind does not use stay default.</summary>
    private readonly record struct Row
    {
        public DateTime UtcTime { get; init; }
        public string Kind { get; init; }
        public string? Name { get; init; }
        public bool TokenPresent { get; init; }
        public string? Environment { get; init; }
        public double Revenue { get; init; }
        public string? Currency { get; init; }
        public string? Network { get; init; }
        public string? AdUnit { get; init; }
        public string? Placement { get; init; }
    }
}
