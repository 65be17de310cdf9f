using System.Globalization;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>
/// Sends what "analytics.db" holds to the makers' collector, in seq order, from a loop of its own off the
/// main thread (the frame neither waits for it nor allocates for it). A round sends every waiting event
/// in batches of up to <see cref="UploadPayload.MaxEvents"/>; rounds come every <see cref="UploadTiming.Interval"/>
/// of real time, and once more at <see cref="Dispose"/> within <see cref="UploadTiming.ExitBudget"/>.
/// Delivery is at least once: the upload position moves (durably, in the database's meta table) only past
/// events the collector acknowledged, so a batch whose answer was lost is sent again and counted there as
/// duplicates. Failures back off exponentially up to <see cref="UploadTiming.BackoffMax"/>; a 429 waits as
/// long as its Retry-After; a 401 or 403 registers again once; a batch refused for a named event sends the
/// events before it, then sets that one aside (kept locally, one logged error). Nothing is sent while
/// <c>permitted</c> answers false (analytics off, consent pending).
/// </summary>
public sealed partial class EventUploader : IDisposable
{
    /// <summary>Most waiting events kept for upload; beyond it the oldest are dropped from the upload.</summary>
    public const int DefaultCap = 200_000;

    /// <summary>Longest wait a 429's Retry-After can ask for.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromMinutes(5);

    /// <summary>Set-aside events logged one by one per run; later ones are counted.</summary>
    private const int SetAsideLogLimit = 10;

    private readonly string databasePath;
    private readonly string tokenPath;
    private readonly Uri collector;
    private readonly Func<bool> permitted;
    private readonly UploadTiming timing;
    private readonly long cap;
    private readonly CollectorClient client;
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource stop = new();
    // Cancelled one exit budget after the stop: a request under way at the stop may finish within it.
    private readonly CancellationTokenSource exitDeadline = new();
    private readonly List<OutboxEvent> batch = new(UploadPayload.MaxEvents);
    private readonly List<OutboxEvent> send = new(UploadPayload.MaxEvents);
    private readonly List<KeyValuePair<string, string?>> properties = new();
    private readonly MemoryStream body = new();
    private readonly Random jitter = new();
    private Task? loop;
    private UploadOutbox? outbox;
    private string? installationId;
    private string? token;
    private long position = -1;
    private int failures;
    private bool disabled;
    private bool unavailableLogged;
    private bool dropWarned;
    private long setAsideLogged;
    private long sent;
    private long acknowledged;
    private long duplicates;
    private long waiting = -1;
    private long setAside;
    private long dropped;
    private long rounds;
    private long rateLimited;
    private volatile string state = "starting";

    /// <param name="databasePath">"analytics.db".</param>
    /// <param name="dataDir">The data folder, where the token is kept.</param>
    /// <param name="collector">The collector's address (checked by <see cref="CollectorSettings.TryParseUrl"/>).</param>
    /// <param name="permitted">Asked on the upload loop before each round: whether sending is allowed now.</param>
    /// <param name="timing">Intervals and back-off; <see cref="UploadTiming.Default"/> when null.</param>
    /// <param name="cap">Most waiting events kept for upload.</param>
    /// <param name="handler">HTTP message handler, for tests; the system's when null.</param>
    public EventUploader(string databasePath, string dataDir, Uri collector, Func<bool> permitted, UploadTiming? timing = null,
        long cap = DefaultCap, HttpMessageHandler? handler = null)
    {
        this.databasePath = databasePath;
        tokenPath = Path.Combine(dataDir, CollectorTokenFile.FileName);
        this.collector = collector;
        this.permitted = permitted;
        this.timing = timing ?? UploadTiming.Default;
        this.cap = Math.Max(1, cap);
        client = new CollectorClient(collector, handler);
    }

    /// <summary>Events posted, resends included.</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Events the collector confirmed stored (new and duplicates).</summary>
    public long Acknowledged => Interlocked.Read(ref acknowledged);

    /// <summary>Of <see cref="Acknowledged"/>, events the collector already held.</summary>
    public long Duplicates => Interlocked.Read(ref duplicates);

    /// <summary>Events in the database not yet acknowledged, as last counted; -1 before the first count.</summary>
    public long Waiting => Interlocked.Read(ref waiting);

    /// <summary>Events the collector refused, or that it would refuse, left out of the upload (they stay in the database).</summary>
    public long SetAside => Interlocked.Read(ref setAside);

    /// <summary>Events dropped from the upload because more than the cap waited.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Answers of 429 (too many requests) received.</summary>
    public long RateLimited => Interlocked.Read(ref rateLimited);

    /// <summary>Rounds finished (successful or not).</summary>
    public long Rounds => Interlocked.Read(ref rounds);

    /// <summary>What the loop does now, in words ("uploading", "waiting for permission", "backing off", "off: …").</summary>
    public string State => state;

    /// <summary>The collector's address.</summary>
    public Uri Collector => collector;

    /// <summary>Starts the upload loop; its first round comes at once.</summary>
    public void Start()
    {
        if (loop is not null)
            return;
        Log.Info("Upload: events go to " + collector.GetLeftPart(UriPartial.Path));
        loop = Task.Run(LoopAsync);
    }

    /// <summary>Starts a round now instead of at the next interval (when the loop is idle).</summary>
    public void Wake() => wake.Release();

    /// <summary>Stops the loop after one last round, which ends within <see cref="UploadTiming.ExitBudget"/>.</summary>
    public void Dispose()
    {
        if (stop.IsCancellationRequested)
            return;
        var budget = timing.ExitBudget;
        exitDeadline.CancelAfter(budget);
        stop.Cancel();
        if (loop is not null && !WaitForLoop(budget + TimeSpan.FromMilliseconds(250)))
            Log.Warning("Upload: the last round did not end within " + budget.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s; the rest is sent on the next start");
        // Counted on a connection of its own: a loop still in its last request keeps the outbox's.
        CountWaiting();
        if (loop is null || loop.IsCompleted)
        {
            outbox?.Dispose();
            client.Dispose();
            body.Dispose();
        }
        var drops = Dropped;
        if (drops > 0)
            Log.Warning("Upload: " + drops + " events were dropped from the upload in this run because more than " + cap + " waited");
    }

    private bool WaitForLoop(TimeSpan timeout)
    {
        try
        {
            return loop!.Wait(timeout);
        }
        catch (AggregateException e)
        {
            Log.Error("Upload: the loop ended with " + e.InnerException?.GetType().Name + ": " + e.InnerException?.Message);
            return true;
        }
    }

    /// <summary>The final figure of <see cref="Waiting"/>, for the run's report.</summary>
    private void CountWaiting()
    {
        try
        {
            // A run that never opened the database (analytics off) must not create one just to count nothing.
            if (!File.Exists(databasePath))
            {
                Interlocked.Exchange(ref waiting, 0);
                return;
            }
            Interlocked.Exchange(ref waiting, UploadOutbox.CountWaiting(databasePath));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
        }
    }

    private async Task LoopAsync()
    {
        var delay = TimeSpan.Zero;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (delay != TimeSpan.Zero && await wake.WaitAsync(delay, stop.Token).ConfigureAwait(false))
                    DrainWakes();
            }
            catch (OperationCanceledException)
            {
                break;
            }
            if (disabled)
            {
                delay = Timeout.InfiniteTimeSpan;
                continue;
            }
            if (!permitted())
            {
                state = "waiting for permission";
                delay = timing.PermissionPoll;
                continue;
            }
            var result = await RoundAsync(exitDeadline.Token).ConfigureAwait(false);
            delay = NextDelay(result);
        }
        // The last round: what the run wrote since the previous one, within the exit's budget.
        if (!disabled && !exitDeadline.IsCancellationRequested && permitted())
        {
            var last = await RoundAsync(exitDeadline.Token).ConfigureAwait(false);
            state = last.Kind switch
            {
                RoundKind.Done => "idle",
                RoundKind.RateLimited => "rate limited",
                RoundKind.Failed => "backing off",
                _ => state,
            };
        }
    }

    private void DrainWakes()
    {
        while (wake.CurrentCount > 0 && wake.Wait(0))
        {
        }
    }

    private TimeSpan NextDelay(RoundResult result)
    {
        switch (result.Kind)
        {
            case RoundKind.Done:
                failures = 0;
                state = "idle";
                return timing.Interval;
            case RoundKind.RateLimited:
                state = "rate limited";
                var seconds = result.RetryAfterSeconds > 0 ? result.RetryAfterSeconds : timing.Interval.TotalSeconds;
                // Honoured as given, up to five minutes: a longer wait is more likely a broken header than meant.
                return TimeSpan.FromSeconds(Math.Clamp(seconds, 0.001, MaxRetryAfter.TotalSeconds));
            case RoundKind.Disabled:
                disabled = true;
                return Timeout.InfiniteTimeSpan;
            default:
                failures++;
                state = "backing off";
                return Backoff(failures);
        }
    }

    /// <summary>The wait after <paramref name="failures"/> failed rounds in a row: doubling from the start, capped, ±20 % so that many games spread out.</summary>
    private TimeSpan Backoff(int failures)
    {
        var seconds = timing.BackoffStart.TotalSeconds * Math.Pow(2, Math.Min(30, failures - 1));
        seconds = Math.Min(seconds, timing.BackoffMax.TotalSeconds);
        seconds *= 0.8 + 0.4 * jitter.NextDouble();
        return TimeSpan.FromSeconds(Math.Min(seconds, timing.BackoffMax.TotalSeconds));
    }


    /// <summary>Whether <paramref name="id"/> is a UUID in the canonical 36-character lower-case form.</summary>
    public static bool IsCanonicalUuid(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out var g) && string.Equals(g.ToString("D"), id, StringComparison.Ordinal);
}
