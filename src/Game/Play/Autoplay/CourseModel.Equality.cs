/*
 * Decides whether two course models can stand in for each other in planning, by comparing them
 * value by value and stopping at the first difference. SameCourseAs goes from single values, array
 * lengths, goal and footprint to the ground and piece arrays, and floats end in the bitwise Same.
 * The lazily built orders, ground buckets and trigger boxes are left out, because they derive from
 * values compared here. A new property that planning reads must be added here too, or differing
 * courses would pass as equal.
 */
namespace RunningSum.Game.Play.Autoplay;

public sealed partial class CourseModel
{
    /// <summary>
    /// Whether <paramref name="other"/> is the same course to plan: every value the planner reads is equal,
    /// bit for bit (only <see cref="Path"/>, a name for reports, may differ). A plan of one is then exactly a
    /// plan of the other.
    /// </summary>
    public bool SameCourseAs(CourseModel other)
    {
        if (ReferenceEquals(this, other))
            return true;
        // The length tests must precede the loops below, which index both arrays with one counter.
        if (!Same(GoalDistance, other.GoalDistance) || StartNumber != other.StartNumber || !Same(Speed, other.Speed)
            || !Same(StartX, other.StartX) || MaximumSizeNumber != other.MaximumSizeNumber || !Same(CharacterSize, other.CharacterSize)
            || !Same(DefaultSize, other.DefaultSize) || !Same(RoadWidth, other.RoadWidth)
            || Ground.Length != other.Ground.Length || Pieces.Length != other.Pieces.Length
            || !SameGoal(Goal, other.Goal) || !Footprint.SameAs(other.Footprint))
            return false;
        for (var i = 0; i < Ground.Length; i++)
        {
            var (a, b) = (Ground[i], other.Ground[i]);
            if (!Same(a.CenterX, b.CenterX) || !Same(a.HalfWidth, b.HalfWidth) || !Same(a.StartZ, b.StartZ) || !Same(a.EndZ, b.EndZ))
                return false;
        }
        // Pieces are matched by position, so the same pieces in another order make a different
        // course.
        for (var i = 0; i < Pieces.Length; i++)
        {
            if (!SamePiece(Pieces[i], other.Pieces[i]))
                return false;
        }
        return true;
    }

    private static bool SamePiece(CoursePiece a, CoursePiece b) =>
        a.Kind == b.Kind && a.Index == b.Index && Same(a.Position, b.Position) && Same(a.Scale, b.Scale)
        && Same(a.TriggerCenter, b.TriggerCenter) && Same(a.TriggerSize, b.TriggerSize)
        && a.Number == b.Number && Same(a.Length, b.Length) && Same(a.Width, b.Width) && Same(a.PlayerSpeed, b.PlayerSpeed)
        && Same(a.MoveDistance, b.MoveDistance) && a.Damage == b.Damage && Same(a.PeakHeight, b.PeakHeight)
        && Same(a.PeakDistance, b.PeakDistance) && Same(a.Height, b.Height)
        && Same(a.InfluenceStart, b.InfluenceStart) && Same(a.InfluenceEnd, b.InfluenceEnd);

    private static bool SameGoal(GoalLayout a, GoalLayout b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a.PanelNumbers.Length != b.PanelNumbers.Length || !Same(a.AreaOffset, b.AreaOffset) || !Same(a.HalfWidth, b.HalfWidth)
            || !Same(a.AreaHalfWidth, b.AreaHalfWidth) || !Same(a.PanelDepth, b.PanelDepth) || !Same(a.PanelHalfWidth, b.PanelHalfWidth))
            return false;
        // PanelOffsets is read by the index of PanelNumbers, so it needs an entry for each panel
        // number.
        for (var i = 0; i < a.PanelNumbers.Length; i++)
        {
            if (a.PanelNumbers[i] != b.PanelNumbers[i] || !Same(a.PanelOffsets[i], b.PanelOffsets[i]))
                return false;
        }
        return true;
    }

    // Bit for bit, so that a mirrored 0 (-0) and an unmirrored one count as different inputs.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Vector3's own == would take 0 and -0 as equal and NaN as unequal to itself; going through
    /// the float overload keeps the bitwise rule.
    /// </summary>
    private static bool Same(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
}
