namespace RunningSum.Tools.LevelBuilder.Generation;

/// <summary>
/// How a table is made: its hand-made opening levels (scripts, in play order) and then generated levels
/// whose difficulty rises from <see cref="StartDifficulty"/> to <see cref="EndDifficulty"/> with a gentle
/// dip every <see cref="DipEvery"/> levels.
/// </summary>
public sealed record TableRecipe(
    string Name,
    int Count,
    string[] OpeningPaths,
    string GeneratedFolder,
    int SeedBase,
    float StartDifficulty,
    float EndDifficulty,
    int DipEvery,
    float Dip)
{
    /// <summary>Difficulty of the level at position <paramref name="number"/> (1-based) of the table.</summary>
    public float DifficultyAt(int number)
    {
        var first = OpeningPaths.Length + 1;
        var t = Count == first ? 0f : (float)(number - first) / (Count - first);
        var d = StartDifficulty + (EndDifficulty - StartDifficulty) * t;
        if (DipEvery > 0 && number % DipEvery == 0)
            d -= Dip;
        return Math.Clamp(d, 0f, 1f);
    }

    /// <summary>Seconds of play aimed at for level <paramref name="number"/>: longer as the table goes on, with some spread.</summary>
    public float TargetSecondsAt(int number) => 27f + 8f * (float)number / Count + (number % 3) * 1.5f;
}
