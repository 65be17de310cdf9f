using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// The goal as the planner sees it, relative to the level's goal distance: where the goal area begins and
/// where each panel stands with the number it needs.
/// </summary>
public sealed class GoalLayout
{
    /// <param name="panelNumbers">The panels' numbers in the order the runner meets them.</param>
    /// <param name="panelOffsets">The near edge of each panel's trigger, world units beyond the goal distance.</param>
    /// <param name="areaOffset">Where the goal's trigger volume begins, world units beyond the goal distance.</param>
    /// <param name="halfWidth">Half the width of the goal's road.</param>
    /// <param name="areaHalfWidth">Half the width of the goal's entry area; a runner wholly beside it does not enter.</param>
    /// <param name="panelDepth">Depth of each panel's trigger along z.</param>
    /// <param name="panelHalfWidth">Half the width of each panel's trigger; a runner wholly beside one passes it.</param>
    public GoalLayout(int[] panelNumbers, float[] panelOffsets, float areaOffset, float halfWidth, float areaHalfWidth,
        float panelDepth, float panelHalfWidth)
    {
        if (panelNumbers.Length != panelOffsets.Length || panelNumbers.Length == 0)
            throw new ArgumentException("Every panel needs a number and an offset.");
        PanelNumbers = panelNumbers;
        PanelOffsets = panelOffsets;
        AreaOffset = areaOffset;
        HalfWidth = halfWidth;
        AreaHalfWidth = areaHalfWidth;
        PanelDepth = panelDepth;
        PanelHalfWidth = panelHalfWidth;
    }

    public int[] PanelNumbers { get; }

    public float[] PanelOffsets { get; }

    public float AreaOffset { get; }

    public float HalfWidth { get; }

    public float AreaHalfWidth { get; }

    public float PanelDepth { get; }

    public float PanelHalfWidth { get; }

    /// <summary>How many panels a runner arriving with <paramref name="number"/> breaks.</summary>
    public int PanelsBroken(int number)
    {
        var broken = 0;
        while (broken < PanelNumbers.Length && number >= PanelNumbers[broken])
            broken++;
        return broken;
    }

    /// <summary>The game's goal as <see cref="GoalBuilder"/> builds it: the area from its origin, ten panels.</summary>
    public static GoalLayout Game { get; } = FromBuilder(GoalBuilder.DefaultNumbers, GoalBuilder.DefaultRoadWidth);

    /// <summary>A goal laid out as <see cref="GoalBuilder"/> lays out one with <paramref name="numbers"/>.</summary>
    public static GoalLayout FromBuilder(int[] numbers, float roadWidth)
    {
        var (center, size) = GoalBuilder.PanelTrigger;
        var offsets = new float[numbers.Length];
        for (var i = 0; i < offsets.Length; i++)
            offsets[i] = GoalBuilder.FirstPanelDistance + GoalBuilder.PanelSpacing * i + center.Z - size.Z * 0.5f;
        return new GoalLayout((int[])numbers.Clone(), offsets, 0f, roadWidth * 0.5f, (roadWidth + GoalBuilder.AreaMargin) * 0.5f,
            size.Z, size.X * 0.5f);
    }
}
