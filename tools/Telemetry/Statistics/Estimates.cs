namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>
/// The report's estimators, each with a 95 % interval: Wilson's score interval for a rate, Newcombe's hybrid
/// score interval for the difference of two rates, Student's t for a mean and Welch's t for the difference
/// of two means.
/// </summary>
public static class Estimates
{
    private const double Z = 1.959963984540054;

    /// <summary>The rate <paramref name="successes"/> / <paramref name="trials"/> with Wilson's score interval.</summary>
    public static Interval Wilson(long successes, long trials)
    {
        if (trials <= 0 || successes < 0 || successes > trials)
            return Interval.None;
        double n = trials, k = successes;
        var p = k / n;
        var z2 = Z * Z;
        var centre = (k + z2 / 2) / (n + z2);
        var half = Z / (n + z2) * Math.Sqrt(k * (n - k) / n + z2 / 4);
        return new Interval(p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>
    /// The difference of two rates, a − b, with Newcombe's hybrid score interval (method 10 of Newcombe
    /// 1998), built from the two Wilson intervals.
    /// </summary>
    public static Interval RateDifference(long successesA, long trialsA, long successesB, long trialsB)
    {
        var a = Wilson(successesA, trialsA);
        var b = Wilson(successesB, trialsB);
        if (double.IsNaN(a.Estimate) || double.IsNaN(b.Estimate))
            return Interval.None;
        var d = a.Estimate - b.Estimate;
        var low = d - Math.Sqrt(Sq(a.Estimate - a.Low) + Sq(b.High - b.Estimate));
        var high = d + Math.Sqrt(Sq(a.High - a.Estimate) + Sq(b.Estimate - b.Low));
        return new Interval(d, low, high);
    }

    /// <summary>The mean with Student's t interval; bounds NaN for fewer than two values.</summary>
    public static Interval Mean(IReadOnlyList<double> values)
    {
        var (n, mean, variance) = Moments(values);
        if (n == 0)
            return Interval.None;
        if (n < 2)
            return new Interval(mean, double.NaN, double.NaN);
        var half = StudentT.Quantile975(n - 1) * Math.Sqrt(variance / n);
        return new Interval(mean, mean - half, mean + half);
    }

    /// <summary>The difference of two means, a − b, with Welch's t interval (Welch–Satterthwaite df).</summary>
    public static Interval MeanDifference(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var (na, ma, va) = Moments(a);
        var (nb, mb, vb) = Moments(b);
        if (na == 0 || nb == 0)
            return Interval.None;
        var d = ma - mb;
        if (na < 2 || nb < 2)
            return new Interval(d, double.NaN, double.NaN);
        var sa = va / na;
        var sb = vb / nb;
        var se2 = sa + sb;
        if (se2 == 0)
            return new Interval(d, d, d);
        var df = se2 * se2 / (sa * sa / (na - 1) + sb * sb / (nb - 1));
        var half = StudentT.Quantile975(df) * Math.Sqrt(se2);
        return new Interval(d, d - half, d + half);
    }

    /// <summary>
    /// The <paramref name="q"/> quantile (0..1) by linear interpolation between order statistics (type 7 of
    /// Hyndman and Fan); NaN without values. Sorts <paramref name="values"/> in place.
    /// </summary>
    public static double Quantile(List<double> values, double q)
    {
        if (values.Count == 0)
            return double.NaN;
        values.Sort();
        var h = (values.Count - 1) * Math.Clamp(q, 0, 1);
        var lo = (int)Math.Floor(h);
        var hi = Math.Min(lo + 1, values.Count - 1);
        return values[lo] + (h - lo) * (values[hi] - values[lo]);
    }

    private static (int N, double Mean, double Variance) Moments(IReadOnlyList<double> values)
    {
        var n = values.Count;
        if (n == 0)
            return (0, double.NaN, double.NaN);
        double sum = 0;
        for (var i = 0; i < n; i++)
            sum += values[i];
        var mean = sum / n;
        double ss = 0;
        for (var i = 0; i < n; i++)
            ss += Sq(values[i] - mean);
        return (n, mean, n > 1 ? ss / (n - 1) : double.NaN);
    }

    private static double Sq(double x) => x * x;
}
