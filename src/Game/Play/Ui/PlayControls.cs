using RunningSum.Game.Play.Flow;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// The interface that helps a player read and control play: the level's progress bar, the failure caption
/// and puff, the drag hint, the sound switch and the pause panel. None of them changes a rule.
/// </summary>
public sealed record PlayControls(LevelProgress Progress, FailureCaption Caption, FailurePuff Puff, DragHint Hint, SoundSwitch Sound, PausePanel Pause)
{
    /// <summary>Hands every part the manager whose levels it follows.</summary>
    public void Attach(Manager manager)
    {
        Progress.Manager = manager;
        Caption.Manager = manager;
        Puff.Manager = manager;
        Hint.Manager = manager;
        Hint.Pause = Pause;
        Pause.Manager = manager;
    }
}
