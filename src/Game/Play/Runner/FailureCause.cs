namespace RunningSum.Game.Play.Runner;

/// <summary>Why an attempt failed, as the interface tells the player; the rules only know broken and dropped.</summary>
public enum FailureCause
{
    /// <summary>The attempt has not failed.</summary>
    None = 0,
    /// <summary>A larger number broke the runner.</summary>
    TooBig = 1,
    /// <summary>A decreaser or saws wore the number down to 0.</summary>
    WornDown = 2,
    /// <summary>No digit had ground below it.</summary>
    FellOff = 3,
}
