namespace RunningSum.Tools.LevelBuilder.Generation;

/// <summary>What the generator is asked for.</summary>
public sealed record GeneratorSettings
{
    /// <summary>Seed of the generator's random numbers; the same settings give the same level.</summary>
    public required int Seed { get; init; }

    /// <summary>0 (easy) to 1 (hard): course length and pace, lanes, how tight the number budget is, which pieces appear.</summary>
    public required float Difficulty { get; init; }

    /// <summary>Resource path of the level to write.</summary>
    public required string Path { get; init; }

    /// <summary>Seconds of play aimed at (the level's length follows from it).</summary>
    public float TargetSeconds { get; init; } = 32f;
}
