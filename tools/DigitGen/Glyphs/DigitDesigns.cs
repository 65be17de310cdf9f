namespace RunningSum.Tools.DigitGen.Glyphs;

/// <summary>
/// The centre lines of the ten digits, in model units: stroked with <see cref="StrokeRadius"/> they fill
/// y 0.25 to 0.75, about the glyph's horizontal centre. Round shapes overshoot the flat ones slightly, as in type design.
/// </summary>
internal static class DigitDesigns
{
    /// <summary>Half the stroke thickness, model units.</summary>
    public const double StrokeRadius = 0.05;

    // Centre lines of the top and bottom strokes; with the stroke radius the glyph spans 0.25 to 0.75.
    private const double Top = 0.70;
    private const double Bottom = 0.30;

    /// <summary>The strokes of digit <paramref name="value"/> (0 to 9).</summary>
    public static IReadOnlyList<Stroke> For(int value) => value switch
    {
        0 => Zero(),
        1 => One(),
        2 => Two(),
        3 => Three(),
        4 => Four(),
        5 => Five(),
        6 => Six(),
        7 => Seven(),
        8 => Eight(),
        9 => Nine(),
        _ => throw new ArgumentOutOfRangeException(nameof(value), value, "a digit is 0 to 9"),
    };

    private static Stroke[] Zero()
    {
        // A superellipse: straighter flanks than an ellipse, which keeps the counter open at this weight.
        const double a = 0.12, b = 0.203, exponent = 2.4;
        var path = new List<Clipper2Lib.PointD>();
        for (int i = 0; i < 56; i++)
        {
            double t = 2 * Math.PI * i / 56;
            double c = Math.Cos(t), s = Math.Sin(t);
            path.Add(new Clipper2Lib.PointD(
                a * Math.Sign(c) * Math.Pow(Math.Abs(c), 2 / exponent),
                0.5 + b * Math.Sign(s) * Math.Pow(Math.Abs(s), 2 / exponent)));
        }
        return [new Stroke(path, true)];
    }

    private static Stroke[] One() =>
    [
        new StrokePath(-0.075, 0.625).LineTo(0.02, Top).LineTo(0.02, Bottom).Open(),
    ];

    private static Stroke[] Two() =>
    [
        StrokePath.OnEllipse(0, 0.588, 0.113, 0.112, 158)
            .ArcTangentTo(0, 0.588, 0.113, 0.112, 158, clockwise: true, -0.115, Bottom)
            .LineTo(0.12, Bottom).Open(),
    ];

    private static Stroke[] Three() =>
    [
        StrokePath.OnEllipse(-0.005, 0.6, 0.105, 0.1, 152).Arc(-0.005, 0.6, 0.105, 0.1, 152, -90).LineTo(-0.045, 0.5).Open(),
        new StrokePath(-0.045, 0.5).LineTo(0, 0.5).Arc(0, 0.402, 0.118, 0.102, 90, -152).Open(),
    ];

    private static Stroke[] Four() =>
    [
        new StrokePath(-0.03, Top).LineTo(-0.12, 0.42).LineTo(0.125, 0.42).Open(),
        new StrokePath(0.06, 0.56).LineTo(0.06, Bottom).Open(),
    ];

    private static Stroke[] Five() =>
    [
        new StrokePath(0.11, Top).LineTo(-0.085, Top).LineTo(-0.098, 0.46)
            .Arc(0.003, 0.403, 0.117, 0.103, 150, -150).Open(),
    ];

    private static Stroke[] Six() =>
    [
        StrokePath.OnEllipse(0.005, 0.4, 0.117, 0.1, 0).Arc(0.005, 0.4, 0.117, 0.1, 0, 360).Closed(),
        StrokePath.OnEllipse(0.032, 0.4, 0.144, 0.3, 180).Arc(0.032, 0.4, 0.144, 0.3, 180, 58).Open(),
    ];

    private static Stroke[] Seven() =>
    [
        new StrokePath(-0.115, Top).LineTo(0.115, Top).LineTo(-0.03, Bottom).Open(),
    ];

    private static Stroke[] Eight() =>
    [
        StrokePath.OnEllipse(0, 0.602, 0.1, 0.098, 0).Arc(0, 0.602, 0.1, 0.098, 0, 360).Closed(),
        StrokePath.OnEllipse(0, 0.398, 0.12, 0.098, 0).Arc(0, 0.398, 0.12, 0.098, 0, 360).Closed(),
    ];

    private static Stroke[] Nine()
    {
        Stroke[] six = Six();
        var nine = new Stroke[six.Length];
        for (int i = 0; i < six.Length; i++) nine[i] = six[i].Rotated180(0, 0.5);
        return nine;
    }
}
