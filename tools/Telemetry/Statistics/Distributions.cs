namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>
/// The distribution functions the tests need: the standard normal, Student's t and chi-square tails, from the
/// regularized incomplete gamma and beta functions (series and continued fractions, Numerical Recipes ch. 6),
/// accurate to about 1e-12 in the range the report uses.
/// </summary>
public static class Distributions
{
    /// <summary>z(0.975), the two-sided 95 % normal quantile.</summary>
    public const double Z975 = 1.959963984540054;

    /// <summary>z(0.80): the normal quantile for 80 % power.</summary>
    public const double Z80 = 0.8416212335729143;

    /// <summary>Φ(x), the standard normal distribution function.</summary>
    public static double NormalCdf(double x)
    {
        if (double.IsNaN(x))
            return double.NaN;
        // Φ(x) = erfc(−x/√2)/2 and erfc(u) = Q(1/2, u²) for u ≥ 0.
        var u = x / Math.Sqrt(2);
        var q = 0.5 * GammaQ(0.5, u * u);
        return x >= 0 ? 1 - q : q;
    }

    /// <summary>Two-sided p-value of a standard normal statistic: 2 Φ(−|z|).</summary>
    public static double NormalTwoSided(double z) => double.IsFinite(z) ? GammaQ(0.5, z * z / 2) : double.IsNaN(z) ? double.NaN : 0;

    /// <summary>
    /// The normal quantile Φ⁻¹(<paramref name="p"/>) for 0 &lt; p &lt; 1: Acklam's rational approximation with
    /// one Newton step (relative error below 1e-12).
    /// </summary>
    public static double NormalQuantile(double p)
    {
        if (!(p > 0 && p < 1))
            return p == 0 ? double.NegativeInfinity : p == 1 ? double.PositiveInfinity : double.NaN;
        double[] a = [-3.969683028665376e+01, 2.209460984245205e+02, -2.759285104469687e+02, 1.383577518672690e+02, -3.066479806614716e+01, 2.506628277459239e+00];
        double[] b = [-5.447609879822406e+01, 1.615858368580409e+02, -1.556989798598866e+02, 6.680131188771972e+01, -1.328068155288572e+01];
        double[] c = [-7.784894002430293e-03, -3.223964580411365e-01, -2.400758277161838e+00, -2.549732539343734e+00, 4.374664141464968e+00, 2.938163982698783e+00];
        double[] d = [7.784695709041462e-03, 3.224671290700398e-01, 2.445134137142996e+00, 3.754408661907416e+00];
        double x;
        if (p < 0.02425)
        {
            var q = Math.Sqrt(-2 * Math.Log(p));
            x = (((((c[0] * q + c[1]) * q + c[2]) * q + c[3]) * q + c[4]) * q + c[5]) / ((((d[0] * q + d[1]) * q + d[2]) * q + d[3]) * q + 1);
        }
        else if (p > 1 - 0.02425)
        {
            var q = Math.Sqrt(-2 * Math.Log(1 - p));
            x = -(((((c[0] * q + c[1]) * q + c[2]) * q + c[3]) * q + c[4]) * q + c[5]) / ((((d[0] * q + d[1]) * q + d[2]) * q + d[3]) * q + 1);
        }
        else
        {
            var q = p - 0.5;
            var r = q * q;
            x = (((((a[0] * r + a[1]) * r + a[2]) * r + a[3]) * r + a[4]) * r + a[5]) * q / (((((b[0] * r + b[1]) * r + b[2]) * r + b[3]) * r + b[4]) * r + 1);
        }
        var e = NormalCdf(x) - p;
        return x - e * Math.Sqrt(2 * Math.PI) * Math.Exp(x * x / 2);
    }

    /// <summary>Two-sided p-value of Student's t statistic with <paramref name="df"/> degrees of freedom (df may be fractional).</summary>
    public static double StudentTwoSided(double t, double df)
    {
        if (double.IsNaN(t) || !(df > 0))
            return double.NaN;
        if (double.IsInfinity(t))
            return 0;
        return BetaRegularized(df / 2, 0.5, df / (df + t * t));
    }

    /// <summary>P(X ≥ <paramref name="x"/>) for X chi-square with <paramref name="df"/> degrees of freedom.</summary>
    public static double ChiSquareUpper(double x, int df) => df < 1 || double.IsNaN(x) ? double.NaN : x <= 0 ? 1 : GammaQ(df / 2.0, x / 2);

    /// <summary>The regularized upper incomplete gamma function Q(a, x).</summary>
    public static double GammaQ(double a, double x)
    {
        if (x <= 0)
            return 1;
        if (double.IsPositiveInfinity(x))
            return 0;
        if (x < a + 1)
            return 1 - GammaSeries(a, x);
        // Continued fraction (modified Lentz).
        var b = x + 1 - a;
        var c = 1 / 1e-300;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 500; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < 1e-300) d = 1e-300;
            c = b + an / c;
            if (Math.Abs(c) < 1e-300) c = 1e-300;
            d = 1 / d;
            var del = d * c;
            h *= del;
            if (Math.Abs(del - 1) < 1e-15)
                break;
        }
        return Math.Exp(-x + a * Math.Log(x) - LogGamma(a)) * h;
    }

    private static double GammaSeries(double a, double x)
    {
        var ap = a;
        var sum = 1 / a;
        var del = sum;
        for (var n = 0; n < 1000; n++)
        {
            ap++;
            del *= x / ap;
            sum += del;
            if (Math.Abs(del) < Math.Abs(sum) * 1e-16)
                break;
        }
        return sum * Math.Exp(-x + a * Math.Log(x) - LogGamma(a));
    }

    /// <summary>The regularized incomplete beta function I_x(a, b).</summary>
    public static double BetaRegularized(double a, double b, double x)
    {
        if (x <= 0)
            return 0;
        if (x >= 1)
            return 1;
        var front = Math.Exp(LogGamma(a + b) - LogGamma(a) - LogGamma(b) + a * Math.Log(x) + b * Math.Log(1 - x));
        return x < (a + 1) / (a + b + 2)
            ? front * BetaFraction(a, b, x) / a
            : 1 - front * BetaFraction(b, a, 1 - x) / b;
    }

    private static double BetaFraction(double a, double b, double x)
    {
        const double Tiny = 1e-300;
        var qab = a + b;
        var qap = a + 1;
        var qam = a - 1;
        var c = 1.0;
        var d = 1 - qab * x / qap;
        if (Math.Abs(d) < Tiny) d = Tiny;
        d = 1 / d;
        var h = d;
        for (var m = 1; m <= 1000; m++)
        {
            var m2 = 2 * m;
            var aa = m * (b - m) * x / ((qam + m2) * (a + m2));
            d = 1 + aa * d;
            if (Math.Abs(d) < Tiny) d = Tiny;
            c = 1 + aa / c;
            if (Math.Abs(c) < Tiny) c = Tiny;
            d = 1 / d;
            h *= d * c;
            aa = -(a + m) * (qab + m) * x / ((a + m2) * (qap + m2));
            d = 1 + aa * d;
            if (Math.Abs(d) < Tiny) d = Tiny;
            c = 1 + aa / c;
            if (Math.Abs(c) < Tiny) c = Tiny;
            d = 1 / d;
            var del = d * c;
            h *= del;
            if (Math.Abs(del - 1) < 1e-15)
                break;
        }
        return h;
    }

    /// <summary>ln Γ(x) for x &gt; 0 (Lanczos, g = 7, n = 9).</summary>
    public static double LogGamma(double x)
    {
        double[] g = [0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7];
        if (x < 0.5)
            return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * x))) - LogGamma(1 - x);
        x -= 1;
        var s = g[0];
        for (var i = 1; i < 9; i++)
            s += g[i] / (x + i);
        var t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(s);
    }
}
