namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>
/// A group against the reference: the difference with its 95 % interval, the two-sided p-value, the p-value
/// adjusted for the family it belongs to, and the minimum detectable effect (the true difference this sample
/// would find with 80 % power at the family's strictest level).
/// </summary>
public sealed record Comparison(Interval Difference, double P, double Mde)
{
    /// <summary>The p-value after the family's adjustment (Holm or Benjamini–Hochberg); set once the family is complete.</summary>
    public double AdjustedP { get; set; } = double.NaN;

    /// <summary>No data for a test.</summary>
    public static Comparison None => new(Interval.None, double.NaN, double.NaN);

    /// <summary>The significance level of every family.</summary>
    public const double Alpha = 0.05;

    /// <summary>True when the adjusted p-value is below <see cref="Alpha"/>.</summary>
    public bool Significant => AdjustedP < Alpha;

    /// <summary>
    /// MDE = (z(1 − α′/2) + z(0.8)) · SE, with α′ = α / <paramref name="familySize"/>: the Bonferroni level at which
    /// the first Holm step tests, so "not detectable" is not claimed for an effect the adjustment could have hidden.
    /// </summary>
    public static double MinimumDetectable(double standardError, int familySize) =>
        double.IsFinite(standardError) && familySize >= 1
            ? (Distributions.NormalQuantile(1 - Alpha / familySize / 2) + Distributions.Z80) * standardError
            : double.NaN;

    /// <summary>Difference of two per-attempt rates a − b with player-clustered variances, a z test, and its MDE.</summary>
    public static Comparison Rates(RatioSums a, RatioSums b, int familySize)
    {
        var d = a.Ratio - b.Ratio;
        if (double.IsNaN(d))
            return None;
        var se = Math.Sqrt(a.Variance + b.Variance);
        if (!double.IsFinite(se))
            return new Comparison(new Interval(d, double.NaN, double.NaN), double.NaN, double.NaN);
        // No variation in either group (all rates 0 or 1): nothing to test against.
        if (se == 0)
            return new Comparison(new Interval(d, double.NaN, double.NaN), double.NaN, double.NaN);
        var half = Distributions.Z975 * se;
        return new Comparison(new Interval(d, d - half, d + half), Distributions.NormalTwoSided(d / se), MinimumDetectable(se, familySize));
    }

    /// <summary>Difference of two per-player means a − b: Welch's t with Welch–Satterthwaite degrees of freedom.</summary>
    public static Comparison Means(MeanSums a, MeanSums b, int familySize)
    {
        if (a.N == 0 || b.N == 0)
            return None;
        var d = a.Mean - b.Mean;
        if (a.N < 2 || b.N < 2)
            return new Comparison(new Interval(d, double.NaN, double.NaN), double.NaN, double.NaN);
        var sa = a.Variance / a.N;
        var sb = b.Variance / b.N;
        var se2 = sa + sb;
        if (se2 == 0)
            return new Comparison(new Interval(d, double.NaN, double.NaN), double.NaN, double.NaN);
        var df = se2 * se2 / (sa * sa / (a.N - 1) + sb * sb / (b.N - 1));
        var se = Math.Sqrt(se2);
        var half = StudentT.Quantile975(df) * se;
        return new Comparison(new Interval(d, d - half, d + half), Distributions.StudentTwoSided(d / se, df), MinimumDetectable(se, familySize));
    }
}
