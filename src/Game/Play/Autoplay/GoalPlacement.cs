using RunningSum.Engine.Physics;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// The live goal's panels relative to its origin, so that the goal can be laid out as
/// <see cref="CourseModelBuilder.GoalOf"/> will read it once the goal stands at another level's distance:
/// the level after the current one is planned before the goal moves there.
/// </summary>
/// <remarks>
/// NOTE: <see cref="CourseModelBuilder.GoalOf"/> reads world positions, so an offset carries the rounding of
/// the goal's distance. A panel that is a plain child of a goal at the root stands at its local z plus the
/// goal's, rounded once, and <see cref="At"/> rounds alike; a goal built otherwise is laid out at its current
/// place, and a plan made with it is simply not taken when the goal has moved (see <see cref="PlanAhead"/>).
/// </remarks>
public sealed class GoalPlacement
{
    private readonly int[] _numbers;
    private readonly float[] _localZ;
    private readonly float[] _triggerCenter;
    private readonly float[] _triggerDepth;
    private readonly float _halfWidth;
    private readonly float _areaHalfWidth;
    private readonly float _panelDepth;
    private readonly float _panelHalfWidth;
    private readonly bool _movable;
    private readonly GoalLayout _current;

    private GoalPlacement(Goal goal)
    {
        var panels = goal.Panels;
        _numbers = new int[panels.Count];
        _localZ = new float[panels.Count];
        _triggerCenter = new float[panels.Count];
        _triggerDepth = new float[panels.Count];
        var (center, size) = GoalBuilder.PanelTrigger;
        _movable = goal.Node.Parent is null;
        for (var i = 0; i < panels.Count; i++)
        {
            var node = panels[i].Node;
            _numbers[i] = panels[i].Number;
            if (node.GetComponent<BoxCollider>() is { } trigger)
                (center, size) = (trigger.Center, trigger.Size);
            _localZ[i] = node.LocalPosition.Z;
            _triggerCenter[i] = center.Z;
            _triggerDepth[i] = size.Z;
            _movable &= node.Parent == goal.Node;
        }
        _current = CourseModelBuilder.GoalOf(goal);
        _halfWidth = goal.Ground is { } g ? g.Node.LossyScale.X * 0.5f : GoalLayout.Game.HalfWidth;
        _areaHalfWidth = goal.Node.GetComponent<BoxCollider>() is { } area ? area.Size.X * 0.5f : GoalLayout.Game.AreaHalfWidth;
        _panelDepth = size.Z;
        _panelHalfWidth = size.X * 0.5f;
    }

    /// <summary>The placement of <paramref name="goal"/> as it stands now (read on the scene's thread).</summary>
    public static GoalPlacement Of(Goal goal) => new(goal);

    /// <summary>The layout the goal will be read as once it stands at <paramref name="goalZ"/> (any thread).</summary>
    public GoalLayout At(float goalZ)
    {
        if (_numbers.Length == 0)
            return GoalLayout.Game;
        if (!_movable)
            return _current;
        var offsets = new float[_numbers.Length];
        for (var i = 0; i < offsets.Length; i++)
        {
            // As the live reading, operation for operation: panel's world z − goal's world z + the trigger's near edge.
            var worldZ = _localZ[i] + goalZ;
            offsets[i] = worldZ - goalZ + _triggerCenter[i] - _triggerDepth[i] * 0.5f;
        }
        return new GoalLayout((int[])_numbers.Clone(), offsets, 0f, _halfWidth, _areaHalfWidth, _panelDepth, _panelHalfWidth);
    }
}
