namespace RunningSum.Game.Services.Ads;

/// <summary>The kind of value an analytics parameter of the ad service carries.</summary>
public enum AdEventValueKind
{
    String,
    Long,
    Double,
}

/// <summary>One parameter of an analytics event the ad service sends: a name and a string, 64-bit integer or double value.</summary>
public readonly record struct AdEventParameter(string Name, AdEventValueKind Kind, string? StringValue, long LongValue, double DoubleValue)
{
    public static AdEventParameter Of(string name, string? value) => new(name, AdEventValueKind.String, value ?? string.Empty, 0, 0);

    public static AdEventParameter Of(string name, long value) => new(name, AdEventValueKind.Long, null, value, 0);

    public static AdEventParameter Of(string name, double value) => new(name, AdEventValueKind.Double, null, 0, value);

    /// <summary>The value as an object, for display and tests.</summary>
    public object Value => Kind switch
    {
        AdEventValueKind.String => StringValue ?? string.Empty,
        AdEventValueKind.Long => LongValue,
        _ => DoubleValue,
    };
}

/// <summary>Where the ad service sends its analytics events (the analytics wrapper in the game).</summary>
public interface IAdAnalytics
{
    /// <summary>Queues a custom event with its parameters, in order.</summary>
    void AddEvent(string name, AdEventParameter[] parameters);

    /// <summary>Queues an error event with its message.</summary>
    void AddErrorEvent(string message);
}
