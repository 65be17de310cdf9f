namespace RunningSum.Game.Play.Autoplay;

/// <summary>A stretch of road: its centre x, half width and extent along z, in world units.</summary>
public readonly record struct GroundSpan(float CenterX, float HalfWidth, float StartZ, float EndZ)
{
    /// <summary>Whether a probe sphere of <paramref name="radius"/> cast down at (x, z) meets this ground.</summary>
    public bool Supports(float x, float z, float radius) =>
        z >= StartZ - radius && z <= EndZ + radius && MathF.Abs(x - CenterX) <= HalfWidth + radius;
}
