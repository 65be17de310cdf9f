namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// The horizontal extents of one digit model in three bands of its height (upper, middle, lower), in the
/// model's local units measured from its origin. The bands let unlike digits (a seven beside a four) sit
/// closer than their outer boxes would allow.
/// </summary>
public readonly record struct NumberWidth(
    float UpperLeft,
    float UpperRight,
    float MiddleLeft,
    float MiddleRight,
    float LowerLeft,
    float LowerRight)
{
    /// <summary>How far the digit reaches to the left of its origin in its widest band.</summary>
    public float Left => MathF.Max(UpperLeft, MathF.Max(MiddleLeft, LowerLeft));

    /// <summary>How far the digit reaches to the right of its origin in its widest band.</summary>
    public float Right => MathF.Max(UpperRight, MathF.Max(MiddleRight, LowerRight));

    /// <summary>
    /// The distance between this digit's origin and the origin of <paramref name="rightNumber"/> standing
    /// immediately to its right at which the two touch in their closest band and overlap in none.
    /// </summary>
    public float Distance(NumberWidth rightNumber) =>
        MathF.Max(UpperRight + rightNumber.UpperLeft,
            MathF.Max(MiddleRight + rightNumber.MiddleLeft, LowerRight + rightNumber.LowerLeft));
}
