namespace RunningSum.Game.Play.Autoplay;

/// <summary>Settings of the lane planner.</summary>
public sealed class PlannerOptions
{
    /// <summary>The bot's largest steering move per frame, world units (a quick but human swipe).</summary>
    public float MaxShift { get; init; } = 0.15f;

    /// <summary>States kept per section boundary; beyond it the lowest numbers are dropped.</summary>
    public int MaxStates { get; init; } = 256;

    /// <summary>Pieces whose influence lies closer than this along z belong to one section, world units.</summary>
    public float MinFreeStretch { get; init; } = 1f;

    /// <summary>
    /// How far to either side of a lane the runner may end up and still meet the same pieces, world units; a
    /// lane choice without that margin is not taken. 0 turns the test off.
    /// </summary>
    public float RobustnessMargin { get; init; } = 0.12f;

    /// <summary>
    /// Whether a section's states are tried on several threads at once (the result is the same either way);
    /// off where levels are already planned side by side.
    /// </summary>
    public bool Parallel { get; init; } = true;

    /// <summary>Slow-down factor of the attempt.</summary>
    public float SpeedMultiplier { get; init; } = 1f;

    /// <summary>The default settings.</summary>
    public static PlannerOptions Default { get; } = new();
}
