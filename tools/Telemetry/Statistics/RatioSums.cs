namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>
/// Sums over players (clusters) for a per-attempt rate Σy / Σx, where player i has x_i attempts of which y_i
/// count: enough for the rate and its player-clustered variance (the delta method on the ratio), and small
/// enough for a store to compute with SUM().
/// </summary>
public readonly record struct RatioSums(long Clusters, double Y, double X, double YY, double XX, double XY)
{
    /// <summary>Adds one player with <paramref name="x"/> attempts of which <paramref name="y"/> count; players without attempts are left out.</summary>
    public RatioSums Add(double y, double x) => x <= 0 ? this : new(Clusters + 1, Y + y, X + x, YY + y * y, XX + x * x, XY + x * y);

    public RatioSums Plus(RatioSums o) => new(Clusters + o.Clusters, Y + o.Y, X + o.X, YY + o.YY, XX + o.XX, XY + o.XY);

    /// <summary>The rate Σy / Σx; NaN without attempts.</summary>
    public double Ratio => X > 0 ? Y / X : double.NaN;

    /// <summary>
    /// Variance of the rate by the delta method with players as clusters:
    /// Var(R) = n / (n − 1) · Σ(y_i − R x_i)² / (Σx)², from the sums; NaN for fewer than two players.
    /// </summary>
    public double Variance
    {
        get
        {
            if (Clusters < 2 || X <= 0)
                return double.NaN;
            var r = Y / X;
            var residual = Math.Max(0, YY - 2 * r * XY + r * r * XX);
            return Clusters / (double)(Clusters - 1) * residual / (X * X);
        }
    }

    /// <summary>
    /// The design effect: the clustered variance over the variance the same attempts would have if they were
    /// independent, R (1 − R) / Σx; 1 when attempts of one player are no more alike than any two attempts.
    /// </summary>
    public double DesignEffect
    {
        get
        {
            var r = Ratio;
            var simple = r * (1 - r) / X;
            return simple > 0 ? Variance / simple : double.NaN;
        }
    }

    /// <summary>
    /// The rate with its 95 % interval from the clustered variance, clipped to [0, 1]. Where the players show no
    /// variation at all (every player's rate 0, or every one 1) the variance says nothing; the interval is then
    /// Wilson's over the players, as if each were one attempt, rather than a point.
    /// </summary>
    public Interval Interval()
    {
        var r = Ratio;
        if (double.IsNaN(r))
            return Statistics.Interval.None;
        var v = Variance;
        if (!double.IsFinite(v))
            return new Interval(r, double.NaN, double.NaN);
        if (v == 0)
        {
            var w = Estimates.Wilson((long)Math.Round(r * Clusters), Clusters);
            return new Interval(r, w.Low, w.High);
        }
        var half = Distributions.Z975 * Math.Sqrt(v);
        return new Interval(r, Math.Max(0, r - half), Math.Min(1, r + half));
    }
}

/// <summary>Count, sum and sum of squares of one value per player: a per-player mean with Student's t, from sums a store can compute.</summary>
public readonly record struct MeanSums(long N, double Sum, double SumSquares)
{
    public MeanSums Add(double v) => new(N + 1, Sum + v, SumSquares + v * v);

    public double Mean => N > 0 ? Sum / N : double.NaN;

    /// <summary>The sample variance (n − 1 in the denominator); NaN for fewer than two values.</summary>
    public double Variance => N < 2 ? double.NaN : Math.Max(0, (SumSquares - Sum * Sum / N) / (N - 1));

    /// <summary>The mean with Student's t interval; bounds NaN for fewer than two values.</summary>
    public Interval Interval()
    {
        if (N == 0)
            return Statistics.Interval.None;
        if (N < 2)
            return new Interval(Mean, double.NaN, double.NaN);
        var half = StudentT.Quantile975(N - 1) * Math.Sqrt(Variance / N);
        return new Interval(Mean, Mean - half, Mean + half);
    }
}
