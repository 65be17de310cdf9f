namespace RunningSum.Tools.Telemetry.Statistics;

/// <summary>Adjusted p-values for a family of tests; NaN entries are no test and stay NaN, outside the family's size.</summary>
public static class Multiplicity
{
    /// <summary>Holm's step-down adjustment (controls the family-wise error rate): p(i) · (m − i + 1), made monotone, capped at 1.</summary>
    public static double[] Holm(IReadOnlyList<double> p)
    {
        var order = Sorted(p, out var m);
        var adjusted = Filled(p.Count);
        var running = 0.0;
        for (var k = 0; k < m; k++)
        {
            running = Math.Max(running, Math.Min(1, (m - k) * p[order[k]]));
            adjusted[order[k]] = running;
        }
        return adjusted;
    }

    /// <summary>Benjamini–Hochberg's step-up adjustment (controls the false discovery rate): p(i) · m / i, made monotone from the top, capped at 1.</summary>
    public static double[] BenjaminiHochberg(IReadOnlyList<double> p)
    {
        var order = Sorted(p, out var m);
        var adjusted = Filled(p.Count);
        var running = 1.0;
        for (var k = m - 1; k >= 0; k--)
        {
            running = Math.Min(running, Math.Min(1, p[order[k]] * m / (k + 1)));
            adjusted[order[k]] = running;
        }
        return adjusted;
    }

    private static List<int> Sorted(IReadOnlyList<double> p, out int m)
    {
        var order = new List<int>();
        for (var i = 0; i < p.Count; i++)
            if (!double.IsNaN(p[i]))
                order.Add(i);
        order.Sort((a, b) => p[a].CompareTo(p[b]));
        m = order.Count;
        return order;
    }

    private static double[] Filled(int n)
    {
        var a = new double[n];
        Array.Fill(a, double.NaN);
        return a;
    }
}
