namespace RunningSum.Game.Play.Ui;

/// <summary>
/// The interface that helps a player read and control play: the level's progress bar, the failure caption
/// and puff, the drag hint, the sound switch and the pause panel. None of them changes a rule.
/// </summary>
public sealed record PlayControls(LevelProgress Progress, FailureCaption Caption, FailurePuff Puff, DragHint Hint, SoundSwitch Sound, PausePanel Pause)
{
    /// <summary>Hands every part the level flow whose levels it follows.</summary>
    public void Attach(ILevelFlowView flow)
    {
        Progress.Flow = flow;
        Caption.Flow = flow;
        Puff.Flow = flow;
        Hint.Flow = flow;
        Hint.Pause = Pause;
        Pause.Flow = flow;
    }
}
