namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// Splits a course into sections at stretches where nothing can touch the runner: within a section the
/// runner holds one lane, between sections it may change lanes. Each section lists the x positions worth
/// heading for: lane centres between partitions, the pieces themselves, the gaps between them and the
/// centres of the road pieces.
/// </summary>
public static class CourseSections
{
    /// <summary>Section starts along z, ascending, the first at 0.</summary>
    public static float[] Boundaries(CourseModel model, float minFreeStretch)
    {
        var spans = new List<(float Start, float End)>();
        foreach (var piece in model.Pieces)
            spans.Add((piece.InfluenceStart, piece.InfluenceEnd));
        foreach (var gap in GroundGaps(model))
            spans.Add((gap.Start - 1f, gap.End + 1f));
        spans.Sort((a, b) => a.Start.CompareTo(b.Start));
        var blocks = new List<(float Start, float End)>();
        foreach (var span in spans)
        {
            if (blocks.Count > 0 && span.Start <= blocks[^1].End + minFreeStretch)
                blocks[^1] = (blocks[^1].Start, MathF.Max(blocks[^1].End, span.End));
            else
                blocks.Add(span);
        }
        var boundaries = new List<float> { 0f };
        for (var i = 1; i < blocks.Count; i++)
            boundaries.Add(blocks[i - 1].End);
        // A road piece beginning in a free stretch is a chance to move over to it.
        foreach (var ground in model.Ground)
        {
            var inside = false;
            foreach (var block in blocks)
                inside |= ground.StartZ > block.Start && ground.StartZ < block.End;
            if (!inside && ground.StartZ > 0f)
                boundaries.Add(ground.StartZ);
        }
        boundaries.Sort();
        var result = new List<float>();
        foreach (var b in boundaries)
        {
            if (b < model.GoalDistance && (result.Count == 0 || b - result[^1] > 0.5f))
                result.Add(b);
        }
        return result.ToArray();
    }

    /// <summary>Stretches along z with no road at all, between 0 and the goal.</summary>
    public static List<(float Start, float End)> GroundGaps(CourseModel model)
    {
        var spans = new List<(float Start, float End)>();
        foreach (var g in model.Ground)
            spans.Add((g.StartZ, g.EndZ));
        spans.Sort((a, b) => a.Start.CompareTo(b.Start));
        var gaps = new List<(float, float)>();
        var covered = 0f;
        foreach (var span in spans)
        {
            if (span.Start > covered + 0.01f && covered < model.GoalDistance)
                gaps.Add((covered, MathF.Min(span.Start, model.GoalDistance)));
            covered = MathF.Max(covered, span.End);
        }
        if (covered < model.GoalDistance - 0.01f)
            gaps.Add((covered, model.GoalDistance));
        return gaps;
    }

    /// <summary>The x positions worth heading for between <paramref name="start"/> and <paramref name="end"/>.</summary>
    public static float[] Candidates(CourseModel model, float start, float end)
    {
        var (left, right) = RoadExtent(model);
        var walls = new List<float> { left, right };
        var marks = new List<float> { left, right };
        var xs = new List<float> { 0f };
        foreach (var piece in model.Pieces)
        {
            if (piece.InfluenceEnd < start || piece.InfluenceStart > end)
                continue;
            var x = piece.Position.X;
            if (piece.Kind == CoursePieceKind.Partition)
            {
                walls.Add(x);
                marks.Add(x);
            }
            else
            {
                xs.Add(x);
                marks.Add(x);
            }
        }
        foreach (var ground in model.Ground)
        {
            if (ground.EndZ >= start && ground.StartZ <= end)
                xs.Add(ground.CenterX);
        }
        walls.Sort();
        for (var i = 1; i < walls.Count; i++)
            xs.Add((walls[i - 1] + walls[i]) * 0.5f);
        marks.Sort();
        for (var i = 1; i < marks.Count; i++)
            xs.Add((marks[i - 1] + marks[i]) * 0.5f);
        xs.Sort();
        var result = new List<float>();
        var low = MathF.Min(0f, left + 0.25f);
        var high = MathF.Max(0f, right - 0.25f);
        foreach (var x in xs)
        {
            var c = Math.Clamp(x, low, high);
            // Heading for a wall's own line leaves the side it pushes the runner to to chance.
            if (NearWall(walls, c, left, right))
                continue;
            if (result.Count == 0 || c - result[^1] > 0.08f)
                result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>The road's outer edges across x: the union of the road pieces, or the road width about the centre.</summary>
    public static (float Left, float Right) RoadExtent(CourseModel model)
    {
        if (model.Ground.Length == 0)
            return (-model.RoadWidth * 0.5f, model.RoadWidth * 0.5f);
        var left = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        foreach (var g in model.Ground)
        {
            left = MathF.Min(left, g.CenterX - g.HalfWidth);
            right = MathF.Max(right, g.CenterX + g.HalfWidth);
        }
        return (left, right);
    }

    private static bool NearWall(List<float> walls, float x, float left, float right)
    {
        foreach (var w in walls)
        {
            if (w > left + 0.01f && w < right - 0.01f && MathF.Abs(x - w) < 0.35f)
                return true;
        }
        return false;
    }
}
