namespace RunningSum.Game.Play.Flow;

/// <summary>One level attempt as the run report lists it.</summary>
/// <param name="Index">The stored level index of the attempt.</param>
/// <param name="TableEntry">The entry of the level table that was played (index modulo the table's length).</param>
/// <param name="Outcome">"completed" or "failed".</param>
/// <param name="Cause">For a failure, "broken" or "dropped"; null otherwise.</param>
/// <param name="FinalNumber">The runner's number when the attempt ended.</param>
/// <param name="PanelsBroken">Goal panels the runner broke.</param>
/// <param name="Duration">Game seconds from the start of play to the end.</param>
/// <param name="Frames">Frames from the start of play to the end.</param>
public sealed record LevelRecord(
    int Index,
    int TableEntry,
    string Outcome,
    string? Cause,
    int FinalNumber,
    int PanelsBroken,
    double Duration,
    int Frames);
