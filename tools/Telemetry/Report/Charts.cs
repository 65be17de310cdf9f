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
    /// <param name="Xs">The series' own x values, when they differ from the chart's.</param>
    /// <param name="Weak">Points to draw hollow and grey (too few data to say much).</param>
    /// <param name="Dashed">A dashed line, for a series drawn on top of another that may hide it.</param>
    public sealed record Series(string Name, IReadOnlyList<double> Ys, IReadOnlyList<double>? Low = null, IReadOnlyList<double>? High = null,
        IReadOnlyList<double>? Xs = null, IReadOnlyList<bool>? Weak = null, bool Dashed = false);

    /// <summary>
    /// One or more series at numeric x, on a y axis that starts at zero (the report's lines are rates and
    /// durations: a flat series stays flat instead of being stretched over its rounding noise), and an optional
    /// labelled horizontal reference. A legend appears when there is more than one thing to tell apart.
    /// </summary>
    public static byte[] Line(string title, string xLabel, string yLabel, IReadOnlyList<double> xs, IReadOnlyList<Series> series,
        (double Y, string Label)? reference = null, double? clipTop = null, Alignment legendAt = Alignment.UpperLeft)
    {
        var plot = new Plot();
        var top = 0.0;
        var legend = series.Count > 1 || reference is not null;
        var weakShown = false;
        for (var si = 0; si < series.Count; si++)
        {
            var s = series[si];
            var sx = s.Xs ?? xs;
            var x = new double[s.Ys.Count];
            var y = new double[s.Ys.Count];
            for (var i = 0; i < y.Length; i++)
            {
                x[i] = sx[i];
                y[i] = Finite(s.Ys[i]);
                var weak = s.Weak is not null && s.Weak[i];
                top = Math.Max(top, weak ? 0 : y[i]);
                if (!weak && s.High is not null && double.IsFinite(s.High[i]))
                    top = Math.Max(top, s.High[i]);
            }
            var color = Palette[si % Palette.Length];
            var line = plot.Add.Scatter(x, y, color);
            line.MarkerSize = s.Dashed ? 9 : 6;
            line.LineWidth = s.Dashed ? 2.5f : 1.5f;
            if (s.Dashed)
            {
                line.LinePattern = LinePattern.Dashed;
                line.MarkerShape = MarkerShape.FilledDiamond;
            }
            if (legend)
                line.LegendText = s.Name;
            if (s.Low is not null && s.High is not null)
                AddErrors(plot, x, s.Ys, s.Low, s.High, color);
            if (s.Weak is not null)
            {
                var wx = new List<double>();
                var wy = new List<double>();
                for (var i = 0; i < y.Length; i++)
                    if (s.Weak[i])
                    {
                        wx.Add(x[i]);
                        wy.Add(y[i]);
                    }
                if (wx.Count > 0)
                {
                    var weakPoints = plot.Add.ScatterPoints(wx.ToArray(), wy.ToArray(), Colors.White);
                    weakPoints.MarkerShape = MarkerShape.OpenCircle;
                    weakPoints.MarkerSize = 11;
                    weakPoints.MarkerLineColor = Colors.Gray;
                    if (!weakShown)
                        weakPoints.LegendText = "low sample (interval clipped)";
                    weakShown = true;
                    legend = true;
                }
            }
        }
        if (reference is { } r)
        {
            var axisLine = plot.Add.HorizontalLine(r.Y, 1.5f, Colors.Gray, LinePattern.Dashed);
            axisLine.LegendText = r.Label;
            top = Math.Max(top, r.Y);
        }
        if (legend)
            plot.ShowLegend(legendAt);
        // Level numbers are whole: no tick at 2.5.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        Label(plot, title, xLabel, yLabel);
        plot.Axes.AutoScaleX();
        if (clipTop is { } clip)
            top = Math.Min(top, clip);
        plot.Axes.SetLimitsY(0, top > 0 ? top * 1.15 : 1);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>
    /// Differences with their intervals as points on a horizontal axis around a marked zero, one row per
    /// label: the question of a test (is the difference away from zero?) drawn directly.
    /// </summary>
    public static byte[] Differences(string title, string xLabel, IReadOnlyList<string> labels, IReadOnlyList<double> values,
        IReadOnlyList<double> low, IReadOnlyList<double> high, IReadOnlyList<bool> significant)
    {
        var plot = new Plot();
        plot.Add.VerticalLine(0, 1.5f, Colors.Gray, LinePattern.Dashed);
        var extent = 0.0;
        for (var i = 0; i < values.Count; i++)
        {
            var y = labels.Count - 1 - i;
            var v = Finite(values[i]);
            extent = Math.Max(extent, Math.Abs(v));
            var color = significant[i] ? Colors.FireBrick : Colors.SteelBlue;
            if (double.IsFinite(low[i]) && double.IsFinite(high[i]))
            {
                var seg = plot.Add.Line(low[i], y, high[i], y);
                seg.Color = color;
                seg.LineWidth = 2.5f;
                extent = Math.Max(extent, Math.Max(Math.Abs(low[i]), Math.Abs(high[i])));
            }
            var point = plot.Add.ScatterPoints(new[] { v }, new[] { (double)y }, color);
            point.MarkerSize = 10;
        }
        var ticks = new double[labels.Count];
        var names = new string[labels.Count];
        for (var i = 0; i < labels.Count; i++)
        {
            ticks[i] = labels.Count - 1 - i;
            names[i] = labels[i];
        }
        plot.Axes.Left.SetTicks(ticks, names);
        plot.Title(title);
        plot.XLabel(xLabel);
        extent = extent > 0 ? extent * 1.15 : 1;
        plot.Axes.SetLimits(-extent, extent, -0.7, labels.Count - 0.3);
        return plot.GetImageBytes(Width, Math.Max(260, 90 + 42 * labels.Count), ImageFormat.Png);
    }

    private static readonly Color[] Palette = [Colors.SteelBlue, Colors.DarkOrange, Colors.SeaGreen, Colors.Purple, Colors.FireBrick];

    private static void AddErrors(Plot plot, double[] xs, IReadOnlyList<double> ys, IReadOnlyList<double> low, IReadOnlyList<double> high, Color? color = null)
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
        var errors = new ScottPlot.Plottables.ErrorBar(xs, y, zero, zero, up, down) { Color = color ?? Colors.Black, LineWidth = 1.5f, CapSize = 6 };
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
