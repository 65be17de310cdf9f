namespace RunningSum.Tools.Telemetry.Model;

/// <summary>One render-quality change, attributed to the level whose end caused it.</summary>
/// <param name="Table">The level table of that level ("" when unknown).</param>
/// <param name="Level">The level number just played.</param>
/// <param name="Direction">+1 quality raised, −1 lowered, 0 when the event does not tell.</param>
public readonly record struct QualityStep(string Table, int Level, int Direction);
