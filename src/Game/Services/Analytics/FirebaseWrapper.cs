using System.Diagnostics;
using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Game.Sdk.Analytics;

namespace RunningSum.Game.Services.Analytics;

/// <summary>
/// The game's single door to analytics. Events are queued from creation; <see cref="Initialize"/> starts
/// the service's dependency check, and once it answers available and the user properties are known the
/// queue is sent in order, after which every new event goes out at once. A failed check, or a device in
/// China, switches analytics off: from then on events are dropped without a message. The same object
/// holds the remote configuration read from the cache file (FirebaseWrapper.RemoteConfig.cs).
/// Main thread only.
/// </summary>
public sealed partial class FirebaseWrapper
{
    private static readonly Stopwatch SinceStart = Stopwatch.StartNew();

    private readonly IAnalyticsService service;
    private readonly Func<double> secondsSinceStart;
    private Queue<Event>? eventQueue;
    private UserProperty? userProperty;
    private bool fetchForced;

    /// <summary>Creates the wrapper with no analytics service (everything is dropped once initialised) and the default cache file.</summary>
    public FirebaseWrapper(FileWriter fileWriter, string? remoteConfigCachePath)
        : this(fileWriter, remoteConfigCachePath, null, null, null)
    {
    }

    /// <summary>Creates the wrapper, starts queueing events and reads the configuration cache.</summary>
    /// <param name="fileWriter">Writer used by <see cref="SaveCache"/>.</param>
    /// <param name="remoteConfigCachePath">The cache file; empty or null selects the default file in <paramref name="dataFolder"/>.</param>
    /// <param name="service">The analytics service; null for none.</param>
    /// <param name="dataFolder">The persistent data folder; the user's data folder when null.</param>
    /// <param name="secondsSinceStart">Seconds since application start; the process clock when null.</param>
    public FirebaseWrapper(FileWriter fileWriter, string? remoteConfigCachePath, IAnalyticsService? service, string? dataFolder,
        Func<double>? secondsSinceStart)
    {
        this.service = service ?? new NoAnalyticsService(fileWriter.MainThread);
        this.secondsSinceStart = secondsSinceStart ?? (static () => SinceStart.Elapsed.TotalSeconds);
        AnalyticsInitializing = true;
        RemoteConfigInitializing = true;
        Log.Info("FirebaseManager() time=" + ((float)this.secondsSinceStart()).ToString(CultureInfo.InvariantCulture));
        eventQueue = new Queue<Event>();
        this.fileWriter = fileWriter;
        CreateRemoteConfig(remoteConfigCachePath, dataFolder);
    }

    /// <summary>Kinds of event: three predefined by the analytics service, and custom ones named by the game.</summary>
    public enum EventType
    {
        AppOpen = 0,
        LevelStart = 1,
        LevelEnd = 2,
        Custom = 3,
    }

    /// <summary>True from creation until the dependency check has answered or initialisation was skipped.</summary>
    public bool AnalyticsInitializing { get; private set; }

    /// <summary>The analytics service may be called.</summary>
    public bool AnalyticsReady { get; private set; }

    /// <summary>Events waiting to be sent.</summary>
    public int QueuedEventCount => eventQueue?.Count ?? 0;

    /// <summary>
    /// Most events kept while the service is not ready; beyond it the oldest are dropped, so a check that
    /// never answers (or a service that never initialises) cannot grow the queue for the whole session.
    /// </summary>
    public const int MaxQueuedEvents = 4096;

    /// <summary>Events dropped from the full queue before the service was ready.</summary>
    public int DroppedEventCount { get; private set; }

    /// <summary>The service behind the wrapper.</summary>
    public IAnalyticsService Service => service;

    /// <summary>Starts the analytics service, or, in China, skips it; then queues the app-open event.</summary>
    public void Initialize(bool fetchForced, bool isInChina)
    {
        this.fetchForced = fetchForced;
        var skip = isInChina;
        if (isInChina)
        {
            Log.Info("FirebaseManager() IsInChina() == true. skip all.");
        }
        else if (service is NoAnalyticsService)
        {
            // A scene built without analytics is not a failure of the service: say so once, quietly.
            Log.Info("FirebaseManager() no analytics service configured. skip all.");
            skip = true;
        }
        else
        {
            try
            {
                service.CheckAndFixDependenciesAsync(OnDependencyCheck);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                skip = true;
            }
        }
        if (skip)
        {
            AnalyticsInitializing = false;
            RemoteConfigInitializing = false;
            RemoteConfigReady = true;
        }
        var milliseconds = (long)Math.Round(secondsSinceStart() * 1000.0, MidpointRounding.ToEven);
        AddEvent(EventType.AppOpen, [new Param("arg", milliseconds)]);
    }

    /// <summary>Marks the service ready without a check and tries to send.</summary>
    public void StartAnalytics()
    {
        AnalyticsReady = true;
        TrySendFirebase();
    }

    /// <summary>Queues a predefined event (<see cref="EventType.Custom"/> has no name and is never sent).</summary>
    public void AddEvent(EventType eventType, Param[]? parameters) => Enqueue(new Event(eventType, parameters));

    /// <summary>Queues a custom event; names begin with "zv_".</summary>
    public void AddEvent(string customEventName, Param[]? parameters) => Enqueue(new Event(customEventName, parameters));

    /// <summary>Queues "zv_error" with the parameter "arg" = <paramref name="message"/> (cut to 99 characters).</summary>
    public void AddErrorEvent(string? message) => AddEvent("zv_error", [new Param("arg", message)]);

    /// <summary>Replaces the user properties to set before the first event, and tries to send.</summary>
    public void SetUserProperty(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        userProperty = new UserProperty(pairs);
        TrySendFirebase();
    }

    private void Enqueue(Event e)
    {
        if (!AnalyticsInitializing && !AnalyticsReady)
            return;
        if (eventQueue is { Count: >= MaxQueuedEvents } && !(AnalyticsReady && userProperty is not null))
        {
            eventQueue.Dequeue();
            if (DroppedEventCount++ == 0)
                Log.Warning("Analytics: " + MaxQueuedEvents.ToString(CultureInfo.InvariantCulture) +
                            " events wait for the analytics service, which is not ready; the oldest are dropped from now on");
        }
        eventQueue?.Enqueue(e);
        TrySendFirebase();
    }

    private void OnDependencyCheck(DependencyStatus status)
    {
        try
        {
            Log.Info("FirebaseApp.CheckAndFixDependenciesAsync End: time=" + ((float)secondsSinceStart()).ToString(CultureInfo.InvariantCulture) +
                     " Status=" + status);
            AnalyticsInitializing = false;
            if (status == DependencyStatus.Available)
            {
                AnalyticsReady = true;
                TrySendFirebase();
                RemoteConfigInitializing = false;
            }
            else
            {
                Log.Error("Firebase Dependencies error: " + status);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            AnalyticsInitializing = false;
            RemoteConfigInitializing = false;
        }
    }

    private void TrySendFirebase()
    {
        if (!AnalyticsReady || userProperty is null)
            return;
        userProperty.Send(service);
        if (eventQueue is null)
        {
            Log.Error("eventQueue == null. 100%バグ。");
            return;
        }
        while (eventQueue.Count > 0)
            eventQueue.Dequeue().Send(service);
    }
}
