namespace RunningSum.Collector.Logging;

/// <summary>The collector's log event ids, one per kind of line, so logs can be filtered by id.</summary>
internal static class LogEvents
{
    public static readonly EventId Started = new(1000, "Started");
    public static readonly EventId SetupNote = new(1001, "SetupNote");
    public static readonly EventId StartFailed = new(1002, "StartFailed");
    public static readonly EventId Stopping = new(1003, "Stopping");
    public static readonly EventId Registered = new(1100, "Registered");
    public static readonly EventId BatchStored = new(1200, "BatchStored");
    public static readonly EventId BatchRefused = new(1201, "BatchRefused");
    public static readonly EventId StoreFailed = new(1202, "StoreFailed");
    public static readonly EventId RateLimited = new(1203, "RateLimited");
    public static readonly EventId Summary = new(1300, "Summary");
}
