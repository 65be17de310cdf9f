namespace RunningSum.Game.Autoplay;

/// <summary>
/// A level as the planner sees it: the runner's authored values, the level's number sizes, the road, the
/// pieces and the goal. Built from a level template or from a live level; the same model serves the check
/// tool and the in-game bot.
/// </summary>
public sealed class CourseModel
{
    /// <summary>The level's resource path, for reports.</summary>
    public string Path { get; init; } = string.Empty;

    /// <summary>World distance along z from the level origin to the goal.</summary>
    public required float GoalDistance { get; init; }

    /// <summary>The runner's number at the start.</summary>
    public required int StartNumber { get; init; }

    /// <summary>The runner's base forward distance per physics step, world units.</summary>
    public required float Speed { get; init; }

    /// <summary>Where the runner starts across the road (the level places it at x = 0).</summary>
    public float StartX { get; init; }

    /// <summary>The number at which digit models reach their largest size.</summary>
    public required int MaximumSizeNumber { get; init; }

    /// <summary>Size factor of the digit models at the maximum-size number.</summary>
    public float CharacterSize { get; init; } = 2f;

    /// <summary>Scale of the digit models at 1 and below.</summary>
    public float DefaultSize { get; init; } = 1f;

    /// <summary>The road's width (the widest road piece).</summary>
    public required float RoadWidth { get; init; }

    /// <summary>The road pieces.</summary>
    public required GroundSpan[] Ground { get; init; }

    /// <summary>The pieces the runner can touch, in level order.</summary>
    public required CoursePiece[] Pieces { get; init; }

    /// <summary>The goal beyond <see cref="GoalDistance"/>.</summary>
    public required GoalLayout Goal { get; init; }

    /// <summary>The digit layout used for every number of the level.</summary>
    public required NumberFootprint Footprint { get; init; }

    /// <summary>The uniform scale of a number model showing <paramref name="number"/> in this level.</summary>
    public float ScaleOf(int number) => NumberFootprint.ScaleOf(number, MaximumSizeNumber, CharacterSize, DefaultSize);

    /// <summary>How many of each kind the level holds.</summary>
    public int Count(CoursePieceKind kind)
    {
        var n = 0;
        foreach (var piece in Pieces)
        {
            if (piece.Kind == kind)
                n++;
        }
        return n;
    }

    /// <summary>Whether a probe of <paramref name="radius"/> at (x, z) finds road: level ground or the goal's road.</summary>
    public bool HasGround(float x, float z, float radius)
    {
        if (z >= GoalDistance && MathF.Abs(x) <= Goal.HalfWidth + radius)
            return true;
        for (var i = 0; i < Ground.Length; i++)
        {
            if (Ground[i].Supports(x, z, radius))
                return true;
        }
        return false;
    }
}
