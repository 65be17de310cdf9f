namespace RunningSum.Game.Play.Runner;

/// <summary>What the interface needs to tell the player why the attempt failed; no rule reads it.</summary>
public sealed partial class Player
{
    private FailureCause _failureCause;

    /// <summary>The first failure of this attempt, or <see cref="FailureCause.None"/>.</summary>
    public FailureCause FailureCause => _failureCause;

    /// <summary>Keeps the first cause: a drop after breaking is refused by the manager, and the player saw the break.</summary>
    private void NoteFailure(FailureCause cause)
    {
        if (_failureCause == FailureCause.None)
            _failureCause = cause;
    }
}
