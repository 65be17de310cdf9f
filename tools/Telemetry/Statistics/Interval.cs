namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>An estimate with its 95 % confidence interval; NaN bounds where there is too little data for one.</summary>
public readonly record struct Interval(double Estimate, double Low, double High)
{
    /// <summary>No data: estimate and bounds NaN.</summary>
    public static Interval None => new(double.NaN, double.NaN, double.NaN);

    public bool HasBounds => double.IsFinite(Low) && double.IsFinite(High);
}
