namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The level attempts of a run, in the order they ended. A scene service registered by the program (for
/// its report and its level limit) or by tests; the manager records every completed or failed attempt.
/// </summary>
public sealed class LevelHistory
{
    private readonly List<LevelRecord> _levels = new();

    public IReadOnlyList<LevelRecord> Levels => _levels;

    /// <summary>Level ends (completed or failed) recorded so far.</summary>
    public int LevelEnds => _levels.Count;

    public void RecordLevel(LevelRecord record) => _levels.Add(record);
}
