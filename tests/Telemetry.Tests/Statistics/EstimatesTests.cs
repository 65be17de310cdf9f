/*
 * Checks the interval estimates and Student's t quantile against published values and cases small
 * enough to work by hand. Each test calls a static function directly and shares no state. The
 * third argument of Assert.Equal is the number of decimals compared, chosen to suit the precision
 * of the expected value.
 */
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Tests.Statistics;

public class EstimatesTests
{
    [Theory]
    // Published Wilson intervals (Newcombe 1998, table I) and the edges where a Wald interval breaks.
    [InlineData(81, 263, 0.2553, 0.3662)]
    [InlineData(15, 148, 0.0624, 0.1605)]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(1, 1, 0.2066, 1.0)]
    public void WilsonIntervalMatchesPublishedValues(long k, long n, double low, double high)
    {
        // With no successes the upper bound reduces to z² / (n + z²): for 0 of 10, 3.8415 /
        // 13.8415 = 0.2775. The 10 of 10 row is its mirror image, 1 - 0.2775 = 0.7225.
        var v = Estimates.Wilson(k, n);
        Assert.Equal(k / (double)n, v.Estimate, 6);
        Assert.Equal(low, v.Low, 3);
        Assert.Equal(high, v.High, 3);
    }

    [Fact]
    public void RateWithoutTrialsHasNoEstimate()
    {
        // Zero trials give NaN and not an exception, and one empty group is enough to make a
        // difference NaN.
        Assert.True(double.IsNaN(Estimates.Wilson(0, 0).Estimate));
        Assert.True(double.IsNaN(Estimates.RateDifference(1, 2, 0, 0).Estimate));
    }

    [Fact]
    public void RateDifferenceMatchesNewcombesExample()
    {
        // Newcombe 1998, example (a): 56/70 against 48/80, hybrid score interval 0.0524 to 0.3339.
        var d = Estimates.RateDifference(56, 70, 48, 80);
        Assert.Equal(0.2, d.Estimate, 6);
        Assert.Equal(0.0524, d.Low, 3);
        Assert.Equal(0.3339, d.High, 3);
    }

    /// <summary>
    /// The 5.5 row covers fractional degrees of freedom, which Welch's interval produces.
    /// </summary>
    [Theory]
    [InlineData(1, 12.706)]
    [InlineData(2, 4.303)]
    [InlineData(10, 2.228)]
    [InlineData(30, 2.042)]
    [InlineData(31, 2.040)]
    [InlineData(60, 2.000)]
    [InlineData(120, 1.980)]
    [InlineData(100000, 1.960)]
    [InlineData(5.5, 2.50)]
    public void StudentQuantileMatchesTables(double df, double expected) =>
        Assert.Equal(expected, StudentT.Quantile975(df), 2);

    [Fact]
    public void MeanIntervalUsesStudentT()
    {
        var v = Estimates.Mean([1, 2, 3, 4, 5]);
        // sd = 1.5811, se = 0.7071, t(4) = 2.7764.
        Assert.Equal(3, v.Estimate, 9);
        // The half-width is t · se = 2.7764 · 0.7071 = 1.9632.
        Assert.Equal(3 - 1.9632, v.Low, 3);
        Assert.Equal(3 + 1.9632, v.High, 3);
    }

    [Fact]
    public void OneValueGivesAMeanWithoutBounds()
    {
        var v = Estimates.Mean([7]);
        Assert.Equal(7, v.Estimate);
        // A single value leaves n - 1 = 0 degrees of freedom, so its spread cannot be estimated.
        Assert.False(v.HasBounds);
    }

    [Fact]
    public void WelchIntervalUsesSatterthwaiteDegreesOfFreedom()
    {
        // Means 2.5 and 6, variances 1.667 and 10: se 1.5546, df 5.52, t 2.50.
        var d = Estimates.MeanDifference([1, 2, 3, 4], [2, 4, 6, 8, 10]);
        Assert.Equal(-3.5, d.Estimate, 9);
        // The half-width is 2.50 · 1.5546 = 3.89, giving -3.5 - 3.89 = -7.39 and -3.5 + 3.89 =
        // 0.39.
        Assert.Equal(-7.39, d.Low, 1);
        Assert.Equal(0.39, d.High, 1);
    }

    [Fact]
    public void EqualConstantGroupsDifferByExactlyTheirGap()
    {
        // Both variances are zero, which would make the Satterthwaite formula 0 / 0. The interval
        // must collapse onto the gap, 2 - 1 = 1, and not turn into NaN.
        var d = Estimates.MeanDifference([2, 2, 2], [1, 1]);
        Assert.Equal((1.0, 1.0, 1.0), (d.Estimate, d.Low, d.High));
    }

    /// <summary>
    /// The input is unsorted on purpose. The position is q · (n - 1): for q = 0.9 that is 2.7, so
    /// the result lies 0.7 of the way from 3 to 4, at 3.7.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.5, 2.5)]
    [InlineData(0.9, 3.7)]
    [InlineData(1.0, 4.0)]
    public void QuantileInterpolatesBetweenOrderStatistics(double q, double expected) =>
        Assert.Equal(expected, Estimates.Quantile([4, 1, 3, 2], q), 9);
}
