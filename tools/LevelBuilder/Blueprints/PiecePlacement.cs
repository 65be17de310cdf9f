using System.Numerics;

namespace RunningSum.Tools.LevelBuilder.Blueprints;

/// <summary>
/// One piece of a level blueprint: its kind, pose and the values its generator entry or template takes.
/// Unused values keep their defaults; positions are world units (x across, z along the road).
/// </summary>
public sealed record PiecePlacement
{
    /// <summary>Piece name as templates spell it: "runner", "ground", "decreaser", "partition", "saw", "ramp", "enemy".</summary>
    public required string Piece { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>Runner start number, decreaser amount, enemy number.</summary>
    public int Number { get; init; }

    /// <summary>Decreaser box length (z); partition length.</summary>
    public float Length { get; init; }

    /// <summary>Decreaser box width (x).</summary>
    public float Width { get; init; }

    /// <summary>Runner base speed; decreaser push speed (per physics step).</summary>
    public float Speed { get; init; }

    /// <summary>Decreaser far-face slide.</summary>
    public float MoveDistance { get; init; }

    /// <summary>Saw damage per tick.</summary>
    public int Damage { get; init; }

    /// <summary>Ramp apex height; partition height.</summary>
    public float Height { get; init; }

    /// <summary>Ramp distance to apex.</summary>
    public float Distance { get; init; }
}
