namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>The two-sided 95 % quantile of Student's t distribution.</summary>
public static class StudentT
{
    // t(0.975, df) for df = 1 .. 30, from the standard tables.
    private static readonly double[] Table =
    [
        12.7062, 4.3027, 3.1824, 2.7764, 2.5706, 2.4469, 2.3646, 2.3060, 2.2622, 2.2281,
        2.2010, 2.1788, 2.1604, 2.1448, 2.1314, 2.1199, 2.1098, 2.1009, 2.0930, 2.0860,
        2.0796, 2.0739, 2.0687, 2.0639, 2.0595, 2.0555, 2.0518, 2.0484, 2.0452, 2.0423,
    ];

    private const double Z = 1.959963984540054;

    /// <summary>
    /// t(0.975, <paramref name="df"/>): from the table up to 30 degrees of freedom (linear in 1/df between
    /// whole values, for Welch's fractional df), above that the Cornish–Fisher expansion (Abramowitz and
    /// Stegun 26.7.5), which is within 1e-4 there. NaN for df below 1.
    /// </summary>
    public static double Quantile975(double df)
    {
        if (!(df >= 1))
            return double.NaN;
        if (df <= 30)
        {
            var lo = (int)Math.Floor(df);
            if (lo == df || lo == 30)
                return Table[lo - 1];
            var hi = lo + 1;
            var w = (1 / (double)lo - 1 / df) / (1 / (double)lo - 1 / (double)hi);
            return Table[lo - 1] + w * (Table[hi - 1] - Table[lo - 1]);
        }
        var z = Z;
        var z3 = z * z * z;
        var z5 = z3 * z * z;
        var z7 = z5 * z * z;
        return z + (z3 + z) / (4 * df) + (5 * z5 + 16 * z3 + 3 * z) / (96 * df * df)
            + (3 * z7 + 19 * z5 + 17 * z3 - 15 * z) / (384 * df * df * df);
    }
}
