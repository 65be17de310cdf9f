/*
 * Starting play stamps the clock and frame count; the end-of-level routines later subtract those
 * stamps to write the history record, which has to happen before the next level is prepared and
 * started.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Flow;

/// <summary>The manager's record of each attempt: play frames for the run statistics, ended attempts for the level history (the run report's levels).</summary>
public sealed partial class Manager
{
    private double _attemptStartTime;
    private int _attemptStartFrame;

    private void SetPlaying(bool playing)
    {
        if (Scene.Services.Get<RunStatistics>() is { } statistics)
            statistics.Playing = playing;
        // Stopping leaves the stamps untouched, because the record is written after play has
        // stopped.
        if (playing)
        {
            _attemptStartTime = Clock.TimeAsDouble;
            _attemptStartFrame = Clock.FrameCount;
        }
    }

    private void RecordLevel(string outcome, string? cause, double endTime, int endFrame)
    {
        var history = Scene.Services.Get<LevelHistory>();
        if (history is null)
            return;
        // Looks up the attempt's own index, since a win has already moved the stored one on.
        var entry = _levelTable?.GetActualLevelIndex(_attemptIndex) ?? 0;
        var number = _currentLevel?.Player?.CurrentNumber ?? 0;
        var panels = _goal?.BrokenCount ?? 0;
        history.RecordLevel(new LevelRecord(_attemptIndex, entry, outcome, cause, number, panels,
            endTime - _attemptStartTime, endFrame - _attemptStartFrame));
    }

    /// <summary>
    /// Without a level or player, or in any state but Dropped, the cause is "broken".
    /// </summary>
    private string FailureCause() => _currentLevel?.Player?.CurrentState switch
    {
        Player.State.Dropped => "dropped",
        _ => "broken",
    };
}
