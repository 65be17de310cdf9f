namespace RunningSum.Tools.Telemetry.Data;

/// <summary>One level end as the game's run report lists it.</summary>
/// <param name="Index">The level index (level number minus one).</param>
/// <param name="Completed">True for a completed level, false for a failed one.</param>
/// <param name="Cause">The failure's cause ("broken", "dropped"), null for a completion.</param>
/// <param name="PanelsBroken">Goal panels broken.</param>
public sealed record RunReportLevel(int Index, bool Completed, string? Cause, int PanelsBroken);
