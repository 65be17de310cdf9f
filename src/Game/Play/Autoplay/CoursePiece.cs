using System.Numerics;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// One course piece as the planner sees it: where its node stands, its trigger box and the authored values
/// its kind uses. Positions are world units in the level's frame (x across, z along the road).
/// </summary>
public sealed class CoursePiece
{
    public required CoursePieceKind Kind { get; init; }

    /// <summary>Index of the piece in its level, in file order; names the piece in reports and plans.</summary>
    public required int Index { get; init; }

    /// <summary>The piece node's position.</summary>
    public required Vector3 Position { get; init; }

    /// <summary>The piece node's scale (it scales the trigger box).</summary>
    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>Centre of the trigger box relative to the node, before scaling.</summary>
    public Vector3 TriggerCenter { get; init; }

    /// <summary>Full size of the trigger box, before scaling. Enemies get theirs from their number.</summary>
    public Vector3 TriggerSize { get; init; }

    /// <summary>Decreaser amount, enemy number.</summary>
    public int Number { get; init; }

    /// <summary>Decreaser or partition length along z.</summary>
    public float Length { get; init; }

    /// <summary>Decreaser width across the road.</summary>
    public float Width { get; init; }

    /// <summary>Runner's forward distance per physics step while pushing a decreaser.</summary>
    public float PlayerSpeed { get; init; }

    /// <summary>How far a decreaser's far face slides over the whole push.</summary>
    public float MoveDistance { get; init; }

    /// <summary>Saw damage per tick.</summary>
    public int Damage { get; init; }

    /// <summary>Ramp apex height above the road.</summary>
    public float PeakHeight { get; init; }

    /// <summary>Ramp forward distance from take-off to apex.</summary>
    public float PeakDistance { get; init; }

    /// <summary>Partition height.</summary>
    public float Height { get; init; }

    /// <summary>Lowest z the piece can act on the runner.</summary>
    public float InfluenceStart { get; init; }

    /// <summary>Highest z the piece can act on the runner.</summary>
    public float InfluenceEnd { get; init; }

    /// <summary>World-space trigger box for a trigger of <paramref name="size"/> and <paramref name="center"/> (node units).</summary>
    public (Vector3 Min, Vector3 Max) WorldBox(Vector3 center, Vector3 size)
    {
        var c = Position + center * Scale;
        var half = Vector3.Abs(size * Scale) * 0.5f;
        return (c - half, c + half);
    }

    /// <inheritdoc />
    public override string ToString() => Kind + "#" + Index + " at (" + Position.X.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
        + ", " + Position.Z.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + ")";
}
