namespace RunningSum.Game.Play.Rules;

/// <summary>
/// The road's tile grid: the road's checker is laid on it, and a level template's ground pieces are bounded
/// by the tiles they ask for, so both read the one size here.
/// </summary>
public static class RoadTiles
{
    /// <summary>Length of one tile along the road, world units.</summary>
    public const float Length = 1.5f;

    /// <summary>Preferred width of one tile across the road, world units (the lanes are about this wide).</summary>
    public const float Width = 1.5f;
}
