using RunningSum.Tools.Telemetry.Data;

namespace RunningSum.Tools.Telemetry.Model;

/// <summary>
/// Rebuilds an installation's level attempts from its event sequence. The level events carry no level
/// number, so it follows the game's rule: an installation starts at level 1, a completion moves it on by one
/// and a failure replays the same level. Where the game's run report lies next to the database and lists
/// exactly as many level ends as the events, its level indexes, failure causes and panel counts are used.
/// </summary>
public static class HistoryBuilder
{
    /// <summary>Ad revenue events above this are taken as corrupt and left out, US dollars.</summary>
    public const double MaxRevenuePerEvent = 1000;

    public static PlayerHistory Build(Installation installation)
    {
        var events = installation.Events;
        var ends = 0;
        foreach (var e in events)
            if (e.Name is EventNames.LevelEnd or EventNames.LevelFail)
                ends++;
        var run = installation.RunReportLevels is { } levels && levels.Count == ends ? levels : null;

        var attempts = new List<LevelAttempt>();
        var steps = new List<QualityStep>();
        var failuresAt = new Dictionary<int, int>();
        var index = 0;
        var open = false;
        var endSeen = 0;
        var lastEnded = 0;
        var interstitials = 0;
        double revenue = 0;
        var revenueEvents = 0;
        foreach (var e in events)
        {
            switch (e.Name)
            {
                case EventNames.LevelStart:
                    if (open)
                        attempts.Add(Abandoned(index + 1, failuresAt));
                    open = true;
                    break;
                case EventNames.LevelEnd or EventNames.LevelFail:
                {
                    var completed = e.Name == EventNames.LevelEnd;
                    var known = run?[endSeen];
                    var level = (known?.Index ?? index) + 1;
                    failuresAt.TryGetValue(level, out var prior);
                    var frame = e.Number("avg_frame_time");
                    var time = e.Number("level_time");
                    attempts.Add(new LevelAttempt
                    {
                        Level = level,
                        Outcome = completed ? AttemptOutcome.Completed : AttemptOutcome.Failed,
                        Started = open,
                        Cause = completed ? null : known?.Cause,
                        PanelsBroken = known?.PanelsBroken,
                        LevelTime = time is >= 0 ? time : null,
                        // The event carries seconds per frame.
                        AverageFrameMs = frame is > 0 ? frame * 1000 : null,
                        PriorFailures = prior,
                    });
                    if (completed)
                        index = level;
                    else
                    {
                        failuresAt[level] = prior + 1;
                        index = level - 1;
                    }
                    open = false;
                    endSeen++;
                    lastEnded = level;
                    break;
                }
                case EventNames.RenderQuality:
                    // The step follows the end of the level that measured the frame rate.
                    steps.Add(new QualityStep(lastEnded > 0 ? lastEnded : index + 1, Direction(e)));
                    break;
                case EventNames.AdHidden:
                    interstitials++;
                    break;
                case EventNames.Revenue:
                    if (e.Number("revenue") is >= 0 and <= MaxRevenuePerEvent and var r)
                    {
                        revenue += r;
                        revenueEvents++;
                    }
                    break;
            }
        }
        if (open)
            attempts.Add(Abandoned(index + 1, failuresAt));
        return new PlayerHistory
        {
            Id = installation.Id,
            Groups = installation.Groups,
            Attempts = attempts,
            QualitySteps = steps,
            Interstitials = interstitials,
            Revenue = revenue,
            RevenueEvents = revenueEvents,
            HasRunReport = run is not null,
        };
    }

    private static LevelAttempt Abandoned(int level, Dictionary<int, int> failuresAt)
    {
        failuresAt.TryGetValue(level, out var prior);
        return new LevelAttempt { Level = level, Outcome = AttemptOutcome.Abandoned, Started = true, PriorFailures = prior };
    }

    /// <summary>Up or down from the event's old and new scale, then sample count; 0 when neither tells.</summary>
    private static int Direction(AnalyticsEvent e)
    {
        foreach (var (oldName, newName) in QualityKnobs)
        {
            if (e.Number(oldName) is { } o && e.Number(newName) is { } n && o != n)
                return n > o ? 1 : -1;
        }
        return 0;
    }

    private static readonly (string Old, string New)[] QualityKnobs =
    [
        ("old_scale", "new_scale"), ("old_dpi", "new_dpi"), ("old_msaa", "new_msaa"),
    ];
}
