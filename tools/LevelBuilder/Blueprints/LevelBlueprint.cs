namespace RunningSum.Tools.LevelBuilder.Blueprints;

/// <summary>A level before it is written: the level's own values and its pieces in order.</summary>
public sealed class LevelBlueprint
{
    /// <summary>Resource path of the template to write, e.g. "Levels/Tamble/Level001".</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>One line saying what the level teaches or tests, written into reports.</summary>
    public string Title { get; set; } = string.Empty;

    public float GoalDistance { get; set; }

    public int MaximumSizeNumber { get; set; } = 1000;

    public float CharacterSize { get; set; } = 1.6f;

    public float DefaultSize { get; set; } = 1f;

    /// <summary>The pieces; exactly one runner.</summary>
    public List<PiecePlacement> Pieces { get; } = new();
}
