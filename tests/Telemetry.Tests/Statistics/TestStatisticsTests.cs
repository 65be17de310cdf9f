using RunningSum.Tools.Telemetry.Report;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Tests.Statistics;

/// <summary>
/// The A/B statistics against values known independently: tables of the normal, t and chi-square
/// distributions, examples worked by hand in the comments, and values computed separately (Python's math.erfc
/// and a numerical integral of the t density).
/// </summary>
public sealed class TestStatisticsTests
{
    [Theory]
    // Φ(1.96) = 0.5 erfc(−1.96/√2) = 0.9750021048517795; Φ(0) = 0.5; Φ(−1) = 0.15865525393145707.
    [InlineData(1.96, 0.9750021048517795)]
    [InlineData(0, 0.5)]
    [InlineData(-1, 0.15865525393145707)]
    public void NormalDistributionMatchesTheTable(double x, double expected) =>
        Assert.Equal(expected, Distributions.NormalCdf(x), 12);

    [Theory]
    [InlineData(0.975, 1.959963984540054)]
    [InlineData(0.8, 0.8416212335729143)]
    [InlineData(0.0125, -2.241402727604947)]
    public void NormalQuantileInvertsTheTable(double p, double z) => Assert.Equal(z, Distributions.NormalQuantile(p), 9);

    [Theory]
    // t(0.975, 10) = 2.228138852 from the tables: two-sided p 0.05. t = 0: p = 1.
    [InlineData(2.228138852, 10, 0.05)]
    [InlineData(0, 7, 1.0)]
    // Welch's test of 1..5 against 2, 4, .., 10: t = −1.8974, df = 5.8824; p by numerical integration 0.10753119.
    [InlineData(-1.8973665961010275, 5.882352941176471, 0.10753119493)]
    public void StudentTwoSidedPValues(double t, double df, double p) => Assert.Equal(p, Distributions.StudentTwoSided(t, df), 8);

    [Theory]
    // chi-square(0.95; 1) = 3.841458820694124 and (0.95; 2) = 5.991464547107979; 12.8 on 1 df: erfc(√6.4).
    [InlineData(3.841458820694124, 1, 0.05)]
    [InlineData(5.991464547107979, 2, 0.05)]
    [InlineData(12.8, 1, 0.00034661935113466686)]
    public void ChiSquareUpperTail(double x, int df, double p) => Assert.Equal(p, Distributions.ChiSquareUpper(x, df), 10);

    [Fact]
    public void WelchComparisonOfTwoSmallSamples()
    {
        var a = Sums(1, 2, 3, 4, 5);
        var b = Sums(2, 4, 6, 8, 10);
        var c = Comparison.Means(a, b, 1);
        Assert.Equal(-3, c.Difference.Estimate, 12);
        Assert.Equal(0.10753119493, c.P, 7);
        Assert.True(c.Difference.Low < 0 && c.Difference.High > 0, "p above 0.05: the interval holds zero");
    }

    [Fact]
    public void ClusteredRateOfOneAttemptPerPlayerIsTheBinomialVariance()
    {
        // Four players, one attempt each, two successes: Var = n/(n−1) · Σ(y − R)² / n² = 4/3 · 1 / 16 = 1/12,
        // which is p(1 − p)/(n − 1) = 0.25/3.
        var s = new RatioSums().Add(1, 1).Add(1, 1).Add(0, 1).Add(0, 1);
        Assert.Equal(0.5, s.Ratio);
        Assert.Equal(1 / 12.0, s.Variance, 12);
    }

    [Fact]
    public void PlayersWhoseAttemptsAgreeWidenTheInterval()
    {
        // Players (successes, attempts): (2, 2), (0, 2), (1, 2). R = 3/6 = 0.5; residuals y − R x = 1, −1, 0;
        // Var = 3/2 · 2 / 36 = 1/12. Six independent attempts would give 0.25/6 = 1/24: design effect 2.
        var s = new RatioSums().Add(2, 2).Add(0, 2).Add(1, 2);
        Assert.Equal(1 / 12.0, s.Variance, 12);
        Assert.Equal(2, s.DesignEffect, 12);
        // 0.5 ± 1.96 · 0.2887 runs past both ends: a rate's interval is clipped to [0, 1].
        Assert.Equal(new Interval(0.5, 0, 1), s.Interval());
    }

    [Fact]
    public void PlayersWhoNeverFailGiveAWilsonIntervalOverPlayersAndNoTest()
    {
        // Three players, no failure in 9 attempts: the clustered variance is 0, which would claim [0, 0]. Wilson's
        // interval for 0 of 3 (the players) is [0, 0.5615]: centre (0 + 1.92)/(3 + 3.84), half-width 1.96/6.84 · √0.96.
        var none = new RatioSums().Add(0, 3).Add(0, 2).Add(0, 4);
        var ci = none.Interval();
        Assert.Equal(0, ci.Low, 12);
        Assert.Equal(0.5615, ci.High, 4);
        var c = Comparison.Rates(none, none, 1);
        Assert.True(double.IsNaN(c.P) && double.IsNaN(c.Mde), "no variation: nothing to test, no MDE");
    }

    [Fact]
    public void MinimumDetectableEffectOfTwoGroupsOfAThousand()
    {
        // 1,000 players per group, one attempt each, rate 0.5: SE of the difference √(2 · 0.25 / 999) = 0.022372;
        // MDE = (1.95996 + 0.84162) · SE = 0.0626767. The textbook sample size for that δ,
        // n = (z(0.975) + z(0.8))² · 2p(1 − p) / δ² ≈ 999, closes the circle.
        var group = new RatioSums();
        for (var i = 0; i < 1000; i++)
            group = group.Add(i % 2, 1);
        var c = Comparison.Rates(group, group, 1);
        Assert.Equal(0, c.Difference.Estimate);
        Assert.Equal(1, c.P, 12);
        Assert.Equal(0.06267669611115406, c.Mde, 9);
        // With a family of five the MDE is taken at α = 0.01: z(0.995) = 2.5758.
        Assert.Equal((2.5758293035489 + 0.8416212335729143) * Math.Sqrt(2 * 0.25 / 999), Comparison.Rates(group, group, 5).Mde, 9);
    }

    [Fact]
    public void HolmAndBenjaminiHochbergAdjustments()
    {
        double[] p = [0.01, 0.04, 0.03, 0.005];
        // Holm: sorted 0.005, 0.01, 0.03, 0.04 times 4, 3, 2, 1 = 0.02, 0.03, 0.06, 0.04, made non-decreasing: 0.02, 0.03, 0.06, 0.06.
        Assert.Equal([0.03, 0.06, 0.06, 0.02], Multiplicity.Holm(p).Select(x => Math.Round(x, 12)));
        // BH: p · 4 / rank = 0.02, 0.02, 0.04, 0.04, made non-increasing from the top: unchanged.
        Assert.Equal([0.02, 0.04, 0.04, 0.02], Multiplicity.BenjaminiHochberg(p).Select(x => Math.Round(x, 12)));
        // A missing test is no member of the family: the other three are adjusted as a family of three.
        var withGap = Multiplicity.Holm([0.01, double.NaN, 0.02, 0.5]);
        Assert.True(double.IsNaN(withGap[1]));
        Assert.Equal([0.03, 0.04, 0.5], new[] { withGap[0], withGap[2], withGap[3] }.Select(x => Math.Round(x, 12)));
    }

    [Theory]
    // 1,000 : 1,000 is the assigned split; 1,080 : 920 gives chi-square 80²/1000 · 2 = 12.8, p = 0.000347 (flagged);
    // everyone in one group of two gives chi-square = n.
    [InlineData(1000, 1000, 0, 1.0, false)]
    [InlineData(1080, 920, 12.8, 0.00034661935113466686, true)]
    [InlineData(200, 0, 200, 1.5e-45, true)]
    public void SampleRatioMismatch(long a, long b, double chi, double p, bool mismatch)
    {
        var (c, df, pv) = SampleRatio.Check([a, b], [0.5, 0.5]);
        Assert.Equal(1, df);
        Assert.Equal(chi, c, 9);
        Assert.Equal(p, pv, 9);
        Assert.Equal(mismatch, pv < SampleRatio.Threshold);
    }

    [Fact]
    public void QuantilesOfCountedValuesInterpolateAsTheExpandedList()
    {
        // [1, 1, 3, 10]: the median interpolates half-way from 1 to 3 (2), the 90th percentile 70 % from 3 to 10 (7.9).
        (long, long)[] values = [(1, 2), (3, 1), (10, 1)];
        Assert.Equal(2, ReportBuilder.WeightedQuantile(values, 0.5), 12);
        Assert.Equal(7.9, ReportBuilder.WeightedQuantile(values, 0.9), 12);
        Assert.True(double.IsNaN(ReportBuilder.WeightedQuantile([], 0.5)));
    }

    private static MeanSums Sums(params double[] values)
    {
        var s = new MeanSums();
        foreach (var v in values)
            s = s.Add(v);
        return s;
    }
}
