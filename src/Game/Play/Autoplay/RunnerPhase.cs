namespace RunningSum.Game.Play.Autoplay;

/// <summary>Where a simulated runner is: the runner's states that still move.</summary>
public enum RunnerPhase
{
    /// <summary>On the road; steerable.</summary>
    Moving,
    /// <summary>In the air after a ramp; steerable.</summary>
    Jumping,
    /// <summary>In the goal area; drawn to the centre line, not steerable.</summary>
    Goal,
}
