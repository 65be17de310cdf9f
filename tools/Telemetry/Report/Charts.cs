using ScottPlot;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>The report's charts as PNG bytes (ScottPlot, rendered headless). Every axis names its unit.</summary>
public static class Charts
{
    public const int Width = 900;
    public const int Height = 480;

    /// <summary>Bars of <paramref name="values"/> at whole-number positions, labelled by <paramref name="labels"/>.</summary>
    public static byte[] Bars(string title, string xLabel, string yLabel, IReadOnlyList<string> labels, IReadOnlyList<double> values,
        IReadOnlyList<double>? low = null, IReadOnlyList<double>? high = null)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        var positions = new double[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            positions[i] = i;
            bars.Add(new Bar { Position = i, Value = Finite(values[i]), FillColor = Colors.SteelBlue });
        }
        plot.Add.Bars(bars);
        if (low is not null && high is not null)
            AddErrors(plot, positions, values, low, high);
        plot.Axes.Bottom.SetTicks(positions, Thin(labels));
        Label(plot, title, xLabel, yLabel);
        plot.Axes.Margins(bottom: 0);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>A series of points joined by a line, optionally with interval bars.</summary>
    public sealed record Series(string Name, IReadOnlyList<double> Ys, IReadOnlyList<double>? Low = null, IReadOnlyList<double>? High = null);

    /// <summary>
    /// One or more series at numeric x, on a y axis that starts at zero (the report's lines are rates and
    /// durations: a flat series stays flat instead of being stretched over its rounding noise), and an optional
    /// labelled horizontal reference. A legend appears when there is more than one thing to tell apart.
    /// </summary>
    public static byte[] Line(string title, string xLabel, string yLabel, IReadOnlyList<double> xs, IReadOnlyList<Series> series,
        (double Y, string Label)? reference = null)
    {
        var plot = new Plot();
        var x = new double[xs.Count];
        for (var i = 0; i < x.Length; i++)
            x[i] = xs[i];
        var top = 0.0;
        var legend = series.Count > 1 || reference is not null;
        foreach (var s in series)
        {
            var y = new double[s.Ys.Count];
            for (var i = 0; i < y.Length; i++)
            {
                y[i] = Finite(s.Ys[i]);
                top = Math.Max(top, y[i]);
                if (s.High is not null && double.IsFinite(s.High[i]))
                    top = Math.Max(top, s.High[i]);
            }
            var line = plot.Add.Scatter(x, y);
            line.MarkerSize = 6;
            if (legend)
                line.LegendText = s.Name;
            if (s.Low is not null && s.High is not null)
                AddErrors(plot, x, s.Ys, s.Low, s.High);
        }
        if (reference is { } r)
        {
            var axisLine = plot.Add.HorizontalLine(r.Y, 1.5f, Colors.Gray, LinePattern.Dashed);
            axisLine.LegendText = r.Label;
            top = Math.Max(top, r.Y);
        }
        if (legend)
            plot.ShowLegend(Alignment.LowerRight);
        // Level numbers are whole: no tick at 2.5.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        Label(plot, title, xLabel, yLabel);
        plot.Axes.AutoScaleX();
        plot.Axes.SetLimitsY(0, top > 0 ? top * 1.1 : 1);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    private static void AddErrors(Plot plot, double[] xs, IReadOnlyList<double> ys, IReadOnlyList<double> low, IReadOnlyList<double> high)
    {
        var zero = new double[xs.Length];
        var y = new double[xs.Length];
        var up = new double[xs.Length];
        var down = new double[xs.Length];
        for (var i = 0; i < xs.Length; i++)
        {
            y[i] = Finite(ys[i]);
            up[i] = double.IsFinite(high[i]) ? Math.Max(0, high[i] - y[i]) : 0;
            down[i] = double.IsFinite(low[i]) ? Math.Max(0, y[i] - low[i]) : 0;
        }
        var errors = new ScottPlot.Plottables.ErrorBar(xs, y, zero, zero, up, down) { Color = Colors.Black, LineWidth = 1.5f, CapSize = 6 };
        plot.Add.Plottable(errors);
    }

    private static void Label(Plot plot, string title, string xLabel, string yLabel)
    {
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
    }

    /// <summary>Every label when they fit, otherwise every n-th so that they do not overlap.</summary>
    private static string[] Thin(IReadOnlyList<string> labels)
    {
        var step = Math.Max(1, (int)Math.Ceiling(labels.Count / 30.0));
        var result = new string[labels.Count];
        for (var i = 0; i < labels.Count; i++)
            result[i] = i % step == 0 ? labels[i] : "";
        return result;
    }

    private static double Finite(double v) => double.IsFinite(v) ? v : 0;
}
