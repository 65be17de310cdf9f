namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>
/// The sample-ratio-mismatch check: Pearson's chi-square of the installations per group against the shares
/// the assignment is configured to give. A p-value below <see cref="Threshold"/> means the assignment is
/// broken (or some groups lose installations), and no verdict of the test can be trusted.
/// </summary>
public static class SampleRatio
{
    /// <summary>The p-value below which the split counts as a mismatch; strict, since the check runs on every report.</summary>
    public const double Threshold = 0.001;

    /// <summary>Chi-square statistic, degrees of freedom and p-value of <paramref name="observed"/> against <paramref name="weights"/> (any positive scale).</summary>
    public static (double ChiSquare, int Df, double P) Check(IReadOnlyList<long> observed, IReadOnlyList<double> weights)
    {
        if (observed.Count != weights.Count || observed.Count < 2)
            return (double.NaN, 0, double.NaN);
        double total = 0, weightSum = 0;
        for (var i = 0; i < observed.Count; i++)
        {
            total += observed[i];
            weightSum += weights[i];
        }
        if (total <= 0 || !(weightSum > 0))
            return (double.NaN, 0, double.NaN);
        var chi = 0.0;
        for (var i = 0; i < observed.Count; i++)
        {
            var expected = total * weights[i] / weightSum;
            chi += (observed[i] - expected) * (observed[i] - expected) / expected;
        }
        var df = observed.Count - 1;
        return (chi, df, Distributions.ChiSquareUpper(chi, df));
    }
}
