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
        Enqueue("start", null, new Dictionary<string, object?>
        {
            ["app_token_present"] = present,
            ["environment"] = config.Environment == AttributionEnvironment.Production ? "production" : "sandbox",
        });
        _enabled = present;
        if (!present)
            Log.Warning("Attribution: no app token; attribution is off");
    }

    /// <inheritdoc />
    public void TrackEvent(AttributionEvent attributionEvent)
    {
        if (!_enabled || string.IsNullOrEmpty(attributionEvent.EventToken))
            return;
        Enqueue("event", attributionEvent.Name, new Dictionary<string, object?>());
    }

    /// <inheritdoc />
    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        if (!_enabled)
            return;
        Enqueue("ad_revenue", revenue.Source, new Dictionary<string, object?>
        {
            ["revenue"] = double.IsFinite(revenue.Revenue) ? revenue.Revenue : 0.0,
            ["currency"] = revenue.Currency,
            ["network"] = revenue.AdRevenueNetwork,
            ["ad_unit"] = revenue.AdRevenueUnit is { } unit ? Ads.AdNetworkSimulator.Mask(unit) : null,
            ["placement"] = revenue.AdRevenuePlacement,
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

    private void Enqueue(string kind, string? name, Dictionary<string, object?> parameters)
    {
        if (_failed || _rows.IsAddingCompleted)
            return;
        var row = new Row(_time.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture), kind, name, JsonSerializer.Serialize(parameters));
        _rows.Add(row);
    }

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
                    insert.Parameters.AddWithValue("$t", row.UtcTime);
                    insert.Parameters.AddWithValue("$s", _session);
                    insert.Parameters.AddWithValue("$k", row.Kind);
                    insert.Parameters.AddWithValue("$n", (object?)row.Name ?? DBNull.Value);
                    insert.Parameters.AddWithValue("$p", row.Params);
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

    private readonly record struct Row(string UtcTime, string Kind, string? Name, string Params);
}
