using System.Globalization;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Number formats of the report: invariant culture, a dash where there is no value.</summary>
public static class Format
{
    public const string None = "—";

    public static string N(double value, int decimals = 2) =>
        double.IsFinite(value) ? value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : None;

    public static string I(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A share as a percentage.</summary>
    public static string Percent(double share, int decimals = 1) => double.IsFinite(share) ? N(share * 100, decimals) + " %" : None;

    /// <summary>"estimate [low, high]".</summary>
    public static string Ci(Interval v, int decimals = 2) =>
        !double.IsFinite(v.Estimate) ? None : v.HasBounds ? N(v.Estimate, decimals) + " [" + N(v.Low, decimals) + ", " + N(v.High, decimals) + "]" : N(v.Estimate, decimals);

    /// <summary>A rate and its interval as percentages.</summary>
    public static string CiPercent(Interval v, int decimals = 1) =>
        !double.IsFinite(v.Estimate) ? None : v.HasBounds ? N(v.Estimate * 100, decimals) + " % [" + N(v.Low * 100, decimals) + ", " + N(v.High * 100, decimals) + "]" : Percent(v.Estimate, decimals);
}
