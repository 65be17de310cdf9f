namespace RunningSum.Tools.DigitGen.Outline;

/// <summary>
/// How far a glyph reaches left and right of its origin in the upper, middle and lower third of its height,
/// model units; left distances are positive to the left.
/// </summary>
internal sealed record NumberWidth(
    double UpperLeft, double UpperRight, double MiddleLeft, double MiddleRight, double LowerLeft, double LowerRight)
{
    /// <summary>The widest reach to the left over the three bands, model units.</summary>
    public double Left => Math.Max(UpperLeft, Math.Max(MiddleLeft, LowerLeft));

    /// <summary>The widest reach to the right over the three bands, model units.</summary>
    public double Right => Math.Max(UpperRight, Math.Max(MiddleRight, LowerRight));

    /// <summary>Origin-to-origin distance at which <paramref name="right"/>, standing to the right, touches this glyph in their closest band, model units.</summary>
    public double Distance(NumberWidth right) =>
        Math.Max(UpperRight + right.UpperLeft, Math.Max(MiddleRight + right.MiddleLeft, LowerRight + right.LowerLeft));
}
