using RunningSum.Game.Runner;

namespace RunningSum.Game.Autoplay;

/// <summary>
/// The goal as the planner sees it, relative to the level's goal distance: where the goal area begins and
/// where each panel stands with the number it needs.
/// </summary>
public sealed class GoalLayout
{
    /// <param name="panelNumbers">The panels' numbers in the order the runner meets them.</param>
    /// <param name="panelOffsets">Each panel's trigger front, world units beyond the goal distance.</param>
    /// <param name="areaOffset">Where the goal's trigger volume begins, world units beyond the goal distance.</param>
    /// <param name="halfWidth">Half the width of the goal's road.</param>
    public GoalLayout(int[] panelNumbers, float[] panelOffsets, float areaOffset, float halfWidth)
    {
        if (panelNumbers.Length != panelOffsets.Length || panelNumbers.Length == 0)
            throw new ArgumentException("Every panel needs a number and an offset.");
        PanelNumbers = panelNumbers;
        PanelOffsets = panelOffsets;
        AreaOffset = areaOffset;
        HalfWidth = halfWidth;
    }

    public int[] PanelNumbers { get; }

    public float[] PanelOffsets { get; }

    public float AreaOffset { get; }

    public float HalfWidth { get; }

    /// <summary>How many panels a runner arriving with <paramref name="number"/> breaks.</summary>
    public int PanelsBroken(int number)
    {
        var broken = 0;
        while (broken < PanelNumbers.Length && number >= PanelNumbers[broken])
            broken++;
        return broken;
    }

    /// <summary>The game's goal as <see cref="GoalBuilder"/> builds it: the area from its origin, ten panels.</summary>
    public static GoalLayout Game { get; } = FromBuilder(GoalBuilder.DefaultNumbers, 4f);

    /// <summary>A goal laid out as <see cref="GoalBuilder"/> lays out one with <paramref name="numbers"/>.</summary>
    public static GoalLayout FromBuilder(int[] numbers, float roadWidth)
    {
        var offsets = new float[numbers.Length];
        for (var i = 0; i < offsets.Length; i++)
            offsets[i] = GoalBuilder.FirstPanelDistance + GoalBuilder.PanelSpacing * i - GoalBuilder.BoardSize.Z * 0.5f;
        return new GoalLayout((int[])numbers.Clone(), offsets, 0f, roadWidth * 0.5f);
    }
}
