namespace RunningSum.Tools.Telemetry.Model;

/// <summary>How a level attempt ended.</summary>
public enum AttemptOutcome
{
    Completed,
    Failed,
    /// <summary>Started, but no end or failure followed (the program was closed during the level).</summary>
    Abandoned,
}
