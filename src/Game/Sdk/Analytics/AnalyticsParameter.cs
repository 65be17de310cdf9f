namespace RunningSum.Game.Sdk.Analytics;

/// <summary>Kind of value an analytics parameter carries.</summary>
public enum AnalyticsValueKind
{
    Long = 0,
    Double = 1,
    String = 2,
}

/// <summary>One parameter as the analytics service takes it: a name and a 64-bit integer, 64-bit float or string.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsValueKind Kind, long LongValue, double DoubleValue, string? StringValue)
{
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsValueKind.Long, value, 0, null);

    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsValueKind.Double, 0, value, null);

    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsValueKind.String, 0, 0, value);
}
