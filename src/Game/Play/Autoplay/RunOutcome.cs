namespace RunningSum.Game.Play.Autoplay;

/// <summary>How a simulated run stands or ended.</summary>
public enum RunOutcome
{
    /// <summary>Still running (on the road, in the air or in the goal).</summary>
    Running,
    /// <summary>Stopped by a goal panel: the level is complete.</summary>
    Completed,
    /// <summary>The number was used up or a larger enemy won.</summary>
    Broken,
    /// <summary>No digit had ground below it.</summary>
    Dropped,
    /// <summary>The run took longer than the simulation allows (e.g. a decreaser that never lets go).</summary>
    TimedOut,
}
