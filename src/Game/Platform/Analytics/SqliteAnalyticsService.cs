using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Game.Sdk.Analytics;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>
/// The embedded analytics service: events and user properties in a SQLite database ("analytics.db" in
/// the data folder, see <see cref="AnalyticsSchema"/>). The dependency check opens and migrates the
/// database on a pool thread and answers on the main thread. Logging an event never waits for the disk:
/// it goes into a bounded queue that a writer thread drains in transactions; when the queue is full the
/// oldest waiting entry is dropped, with one logged warning. With WAL, a crash of the program loses at
/// most the entries not yet committed (the last moments) and never damages committed ones.
/// </summary>
public sealed class SqliteAnalyticsService : IAnalyticsService, IDisposable
{
    /// <summary>Entries the queue holds before it drops the oldest.</summary>
    public const int DefaultCapacity = 16384;

    /// <summary>Most entries written in one transaction.</summary>
    public const int MaxBatch = 1024;

    private readonly string path;
    private readonly MainThreadQueue mainThread;
    private readonly TimeProvider time;
    private readonly Channel<Entry> channel;
    private readonly string session = Guid.NewGuid().ToString();
    private readonly object stateLock = new();
    private Thread? writer;
    private SqliteConnection? connection;
    private State state;
    private long enqueued;
    private long settled;
    private long eventsWritten;
    private long eventsDropped;
    private long eventsFailed;
    private readonly Dictionary<string, long> writtenByName = new(StringComparer.Ordinal);
    private int dropWarned;
    private readonly Dictionary<string, FailureCount> failures = new(StringComparer.Ordinal);
    private long lockedSince = -1;
    private bool impatient;

    /// <summary>
    /// Longest a locked database is waited for: its batches are retried until the lock has lasted this long;
    /// later batches fail at once until a write succeeds.
    /// </summary>
    /// <remarks>Each attempt waits at most <see cref="AttemptBusyMilliseconds"/>; the default patience ends
    /// within the 10 s the program gives the queue at exit, so the run report counts what was lost.</remarks>
    public TimeSpan LockPatience { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>How long one write attempt waits for a lock before it is retried, in milliseconds.</summary>
    public const int AttemptBusyMilliseconds = 1000;

    /// <param name="path">The database file.</param>
    /// <param name="mainThread">Where the check's answer is delivered.</param>
    /// <param name="capacity">Entries the queue holds before it drops the oldest.</param>
    /// <param name="time">Clock of the event times; the system clock when null.</param>
    public SqliteAnalyticsService(string path, MainThreadQueue mainThread, int capacity = DefaultCapacity, TimeProvider? time = null)
    {
        this.path = path;
        this.mainThread = mainThread;
        this.time = time ?? TimeProvider.System;
        channel = Channel.CreateBounded<Entry>(new BoundedChannelOptions(Math.Max(1, capacity))
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
            SingleWriter = false,
        }, OnDropped);
    }

    private enum State { Created, Opening, Open, Failed, Closed }

    private enum Kind : byte { Event, UserProperty }

    private readonly record struct Entry(Kind Kind, long UtcTicks, string Name, AnalyticsParameter[]? Parameters, string? Value);

    public string EventAppOpen => AnalyticsEventNames.AppOpen;

    public string EventLevelStart => AnalyticsEventNames.LevelStart;

    public string EventLevelEnd => AnalyticsEventNames.LevelEnd;

    public string ParameterLevelName => "level_name";

    public string ParameterIndex => "index";

    /// <summary>The database file.</summary>
    public string DatabasePath => path;

    /// <summary>This program run's session id, written with every event.</summary>
    public string Session => session;

    /// <summary>The dependency check opened the database: analytics is on for this run (safe from any thread).</summary>
    public bool IsOpen
    {
        get
        {
            lock (stateLock)
                return state == State.Open;
        }
    }

    /// <summary>Entries queued and not yet committed, dropped or failed.</summary>
    public long Backlog => Interlocked.Read(ref enqueued) - Interlocked.Read(ref settled);

    /// <summary>Events committed to the database by this instance.</summary>
    public long EventsWritten => Interlocked.Read(ref eventsWritten);

    /// <summary>Events dropped because the queue was full.</summary>
    public long EventsDropped => Interlocked.Read(ref eventsDropped);

    /// <summary>Events lost to failed writes (disk full, database gone).</summary>
    public long EventsFailed => Interlocked.Read(ref eventsFailed);

    /// <summary>Events committed by this instance, by name, in name order.</summary>
    public SortedDictionary<string, long> WrittenByName()
    {
        lock (writtenByName)
            return new SortedDictionary<string, long>(writtenByName, StringComparer.Ordinal);
    }

    /// <summary>Raised on the writer thread after each commit, with <see cref="EventsWritten"/>.</summary>
    public event Action<long>? Committed;

    public void CheckAndFixDependenciesAsync(Action<DependencyStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (stateLock)
        {
            if (state != State.Created)
            {
                var answer = state == State.Open ? DependencyStatus.Available : DependencyStatus.OtherFailure;
                mainThread.Post(() => onComplete(answer));
                return;
            }
            state = State.Opening;
        }
        Task.Run(() =>
        {
            var status = OpenDatabase();
            mainThread.Post(() => onComplete(status));
        });
    }

    public void LogEvent(string name) => Enqueue(new Entry(Kind.Event, time.GetUtcNow().UtcTicks, name, null, null));

    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        Enqueue(new Entry(Kind.Event, time.GetUtcNow().UtcTicks, name, parameters, null));

    public void SetUserProperty(string name, string value) =>
        Enqueue(new Entry(Kind.UserProperty, time.GetUtcNow().UtcTicks, name, null, value ?? string.Empty));

    /// <summary>
    /// Waits until every entry queued so far is committed, dropped or failed (false when
    /// <paramref name="timeout"/> ran out first), then logs what could not be written, once per cause.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var flushed = WaitSettled(timeout);
        ReportFailures();
        return flushed;
    }

    private bool WaitSettled(TimeSpan timeout)
    {
        var target = Interlocked.Read(ref enqueued);
        var deadline = DateTime.UtcNow + timeout;
        var spin = new SpinWait();
        while (Interlocked.Read(ref settled) < target)
        {
            lock (stateLock)
            {
                if (state is State.Failed or State.Closed or State.Created)
                    return false;
            }
            if (DateTime.UtcNow > deadline)
                return false;
            spin.SpinOnce(sleep1Threshold: 10);
        }
        return true;
    }

    /// <summary>Writes what is queued, stops the writer and closes the database.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (stateLock)
        {
            if (state == State.Closed)
                return;
            state = State.Closed;
            thread = writer;
        }
        channel.Writer.TryComplete();
        if (thread is not null && !thread.Join(TimeSpan.FromSeconds(10)))
            Log.Warning("Analytics: the writer did not finish within 10 s; the events still queued are lost");
        connection?.Dispose();
        connection = null;
        ReportFailures();
        if (EventsDropped > 0)
            Log.Warning("Analytics: " + EventsDropped + " events were dropped because the queue was full");
    }

    private void Enqueue(in Entry entry)
    {
        // Entries are taken from creation on; before the database is open they wait in the queue.
        if (channel.Writer.TryWrite(entry))
            Interlocked.Increment(ref enqueued);
    }

    private void OnDropped(Entry entry)
    {
        if (entry.Kind == Kind.Event)
            Interlocked.Increment(ref eventsDropped);
        Interlocked.Increment(ref settled);
        if (Interlocked.Exchange(ref dropWarned, 1) == 0)
            Log.Warning("Analytics: the event queue is full (" + channel.Reader.Count + " waiting); the oldest events are dropped");
    }

    private DependencyStatus OpenDatabase()
    {
        try
        {
            var opened = AnalyticsSchema.Open(path, time.GetUtcNow().UtcDateTime);
            lock (stateLock)
            {
                if (state == State.Closed)
                {
                    opened.Dispose();
                    return DependencyStatus.OtherFailure;
                }
                connection = opened;
                state = State.Open;
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "analytics writer" };
                writer.Start();
            }
            return DependencyStatus.Available;
        }
        catch (Exception e)
        {
            lock (stateLock)
            {
                if (state != State.Closed)
                    state = State.Failed;
            }
            channel.Writer.TryComplete();
            Log.Error("Analytics: cannot open " + path + ": " + e.Message);
            return e switch
            {
                InvalidDataException => DependencyStatus.StoreUnreadable,
                SqliteException { SqliteErrorCode: 11 or 26 } => DependencyStatus.StoreUnreadable, // SQLITE_CORRUPT, SQLITE_NOTADB
                SqliteException { SqliteErrorCode: 8 or 13 or 14 or 23 } => DependencyStatus.StoreInaccessible, // READONLY, FULL, CANTOPEN, AUTH
                UnauthorizedAccessException or IOException => DependencyStatus.StoreInaccessible,
                _ => DependencyStatus.OtherFailure,
            };
        }
    }

    private void WriterLoop()
    {
        var reader = channel.Reader;
        var batch = new List<Entry>(MaxBatch);
        var json = new ArrayBufferWriter<byte>(1024);
        using var insertEvent = connection!.CreateCommand();
        insertEvent.CommandText = "INSERT INTO events(utc_time, session, name, params) VALUES ($t, $s, $n, $p);";
        var pTime = insertEvent.Parameters.Add("$t", SqliteType.Text);
        var pSession = insertEvent.Parameters.Add("$s", SqliteType.Text);
        var pName = insertEvent.Parameters.Add("$n", SqliteType.Text);
        var pParams = insertEvent.Parameters.Add("$p", SqliteType.Text);
        pSession.Value = session;
        using var upsertProperty = connection.CreateCommand();
        upsertProperty.CommandText = "INSERT INTO user_properties(name, value, utc_time) VALUES ($n, $v, $t) " +
                                     "ON CONFLICT(name) DO UPDATE SET value = excluded.value, utc_time = excluded.utc_time;";
        var uName = upsertProperty.Parameters.Add("$n", SqliteType.Text);
        var uValue = upsertProperty.Parameters.Add("$v", SqliteType.Text);
        var uTime = upsertProperty.Parameters.Add("$t", SqliteType.Text);
        SetBusyTimeout(AttemptBusyMilliseconds);
        while (true)
        {
            if (!reader.TryRead(out var first))
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                    break;
                continue;
            }
            batch.Add(first);
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
                batch.Add(next);
            try
            {
                while (true)
                {
                    try
                    {
                        var events = WriteBatch(batch, json, insertEvent, upsertProperty, pTime, pName, pParams, uName, uValue, uTime);
                        lock (writtenByName)
                        {
                            foreach (var entry in batch)
                            {
                                if (entry.Kind == Kind.Event)
                                    writtenByName[entry.Name] = writtenByName.GetValueOrDefault(entry.Name) + 1;
                            }
                        }
                        var total = Interlocked.Add(ref eventsWritten, events);
                        LockEnded();
                        Committed?.Invoke(total);
                        break;
                    }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
                    {
                        if (e is SqliteException { SqliteErrorCode: 5 or 6 } && KeepWaitingForLock()) // SQLITE_BUSY, SQLITE_LOCKED
                            continue;
                        CountBatchLost(batch, e);
                        break;
                    }
                }
            }
            finally
            {
                insertEvent.Transaction = null;
                upsertProperty.Transaction = null;
                Interlocked.Add(ref settled, batch.Count);
                batch.Clear();
            }
        }
    }

    private int WriteBatch(List<Entry> batch, ArrayBufferWriter<byte> json, SqliteCommand insertEvent, SqliteCommand upsertProperty,
        SqliteParameter pTime, SqliteParameter pName, SqliteParameter pParams, SqliteParameter uName, SqliteParameter uValue, SqliteParameter uTime)
    {
        var events = 0;
        using var transaction = connection!.BeginTransaction();
        insertEvent.Transaction = transaction;
        upsertProperty.Transaction = transaction;
        foreach (var entry in batch)
        {
            var utc = new DateTime(entry.UtcTicks, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);
            if (entry.Kind == Kind.Event)
            {
                pTime.Value = utc;
                pName.Value = entry.Name;
                pParams.Value = ParametersJson(entry.Parameters, json);
                insertEvent.ExecuteNonQuery();
                events++;
            }
            else
            {
                uName.Value = entry.Name;
                uValue.Value = entry.Value ?? string.Empty;
                uTime.Value = utc;
                upsertProperty.ExecuteNonQuery();
            }
        }
        transaction.Commit();
        return events;
    }

    /// <summary>Whether a batch that met a lock is tried again; past <see cref="LockPatience"/> (or once closing) attempts stop waiting.</summary>
    private bool KeepWaitingForLock()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (lockedSince < 0)
            lockedSince = now - System.Diagnostics.Stopwatch.Frequency * AttemptBusyMilliseconds / 1000; // the first attempt waited already
        bool closing;
        lock (stateLock)
            closing = state == State.Closed;
        if (!closing && System.Diagnostics.Stopwatch.GetElapsedTime(lockedSince, now) < LockPatience)
            return true;
        if (!impatient)
        {
            // The lock outlasted the wait: later batches fail at once rather than hold the exit.
            impatient = true;
            SetBusyTimeout(100);
        }
        return false;
    }

    private void LockEnded()
    {
        lockedSince = -1;
        if (!impatient)
            return;
        impatient = false;
        SetBusyTimeout(AttemptBusyMilliseconds);
    }

    private void SetBusyTimeout(int milliseconds)
    {
        try
        {
            using var pragma = connection!.CreateCommand();
            pragma.CommandText = "PRAGMA busy_timeout=" + milliseconds.ToString(CultureInfo.InvariantCulture) + ";";
            pragma.ExecuteNonQuery();
            connection.DefaultTimeout = milliseconds >= 1000 ? milliseconds / 1000 : 1;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // The timeout stays as it was; the failures are counted all the same.
        }
    }

    private void CountBatchLost(List<Entry> batch, Exception e)
    {
        long events = 0;
        foreach (var entry in batch)
        {
            if (entry.Kind == Kind.Event)
                events++;
        }
        Interlocked.Add(ref eventsFailed, events);
        var cause = LogText.Cut(e.Message);
        bool first;
        lock (failures)
        {
            first = !failures.TryGetValue(cause, out var count);
            count.Events += events;
            count.Properties += batch.Count - events;
            failures[cause] = count;
        }
        // NOTE: logged as a warning, not an exception: an exception would come back as "zv_exception" and
        // feed a failing database one more event per failure. The count follows from the main thread.
        if (first)
            Log.Warning("Analytics: cannot write to " + Path.GetFileName(path) + " (" + cause + "); what is lost is counted and logged when the queue is flushed");
    }

    /// <summary>
    /// Logs, once per cause, how many events and user properties could not be written since the last
    /// report, from the calling (main) thread, so the lines are in the log before a run report counts it.
    /// </summary>
    private void ReportFailures()
    {
        Log.FlushPending();
        List<string>? lines = null;
        lock (failures)
        {
            foreach (var (cause, count) in failures)
            {
                var events = count.Events - count.ReportedEvents;
                var properties = count.Properties - count.ReportedProperties;
                if (events == 0 && properties == 0)
                    continue;
                (lines ??= new()).Add("Analytics: " + events.ToString(CultureInfo.InvariantCulture) + " events and " +
                                      properties.ToString(CultureInfo.InvariantCulture) + " user properties could not be written to " +
                                      Path.GetFileName(path) + " (" + cause + ")");
            }
            foreach (var cause in failures.Keys.ToArray())
            {
                var count = failures[cause];
                count.ReportedEvents = count.Events;
                count.ReportedProperties = count.Properties;
                failures[cause] = count;
            }
        }
        if (lines is null)
            return;
        foreach (var line in lines)
            Log.Error(line);
    }

    private struct FailureCount
    {
        public long Events;
        public long Properties;
        public long ReportedEvents;
        public long ReportedProperties;
    }

    /// <summary>The parameters as one JSON object, name to number or string, in their order.</summary>
    public static string ParametersJson(AnalyticsParameter[]? parameters, ArrayBufferWriter<byte>? buffer = null)
    {
        buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (parameters is not null)
            {
                foreach (var p in parameters)
                {
                    var name = p.Name ?? string.Empty;
                    switch (p.Kind)
                    {
                        case AnalyticsValueKind.Long:
                            w.WriteNumber(name, p.LongValue);
                            break;
                        case AnalyticsValueKind.Double:
                            // JSON has no NaN or infinity; such values are kept as their text.
                            if (double.IsFinite(p.DoubleValue))
                                w.WriteNumber(name, p.DoubleValue);
                            else
                                w.WriteString(name, p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            w.WriteString(name, p.StringValue ?? string.Empty);
                            break;
                    }
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
