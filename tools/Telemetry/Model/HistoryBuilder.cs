using RunningSum.Tools.Telemetry.Data;

namespace RunningSum.Tools.Telemetry.Model;

/// <summary>
/// Rebuilds an installation's level attempts from its event sequence. The level events carry no level
/// number in older builds, so there it follows the game's rule: an installation starts at level 1, a completion
/// moves it on by one and a failure replays the same level. Events that carry the level played ("level",
/// "level_table", "level_entry") are taken at their word. Where the game's run report lies next to the database
/// and lists exactly as many level ends as the events, its failure causes and panel counts are used (and its
/// level indexes, for events without the level).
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
        var lastTable = "";
        LevelAttempt? openStart = null;
        var interstitials = 0;
        double revenue = 0;
        var revenueEvents = 0;
        foreach (var e in events)
        {
            switch (e.Name)
            {
                case EventNames.LevelStart:
                    if (open)
                        attempts.Add(Abandoned(openStart!, failuresAt));
                    open = true;
                    openStart = Played(e, index + 1, out _);
                    break;
                case EventNames.LevelEnd or EventNames.LevelFail:
                {
                    var completed = e.Name == EventNames.LevelEnd;
                    var known = run?[endSeen];
                    var played = Played(e, (known?.Index ?? index) + 1, out var sent);
                    var level = played.Level;
                    failuresAt.TryGetValue(level, out var prior);
                    var frame = e.Number("avg_frame_time");
                    var time = e.Number("level_time");
                    attempts.Add(new LevelAttempt
                    {
                        Level = level,
                        Table = played.Table,
                        Entry = played.Entry,
                        Rebuilt = !sent,
                        Outcome = completed ? AttemptOutcome.Completed : AttemptOutcome.Failed,
                        Started = open,
                        Cause = completed ? null : known?.Cause,
                        PanelsBroken = known?.PanelsBroken,
                        LevelTime = time is >= 0 ? time : null,
                        AverageFrameSeconds = frame is > 0 ? frame : null,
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
                    lastTable = played.Table;
                    break;
                }
                case EventNames.RenderQuality:
                    // The step follows the end of the level that measured the frame rate.
                    steps.Add(e.Number("level") is >= 1 and <= MaxLevel and var stepLevel
                        ? new QualityStep(Table(e), (int)stepLevel, Direction(e))
                        : new QualityStep(lastTable, lastEnded > 0 ? lastEnded : index + 1, Direction(e)));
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
            attempts.Add(Abandoned(openStart!, failuresAt));
        return new PlayerHistory
        {
            Id = installation.Id,
            Groups = installation.Groups,
            EmptyGroups = installation.EmptyGroups,
            Attempts = attempts,
            QualitySteps = steps,
            Interstitials = interstitials,
            Revenue = revenue,
            RevenueEvents = revenueEvents,
            HasRunReport = run is not null,
        };
    }

    /// <summary>Level numbers above this in an event are taken as corrupt and rebuilt instead.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>The level an event names, or the rebuilt <paramref name="rebuilt"/> when it names none (an older build).</summary>
    private static LevelAttempt Played(AnalyticsEvent e, int rebuilt, out bool sent)
    {
        sent = e.Number("level") is >= 1 and <= MaxLevel;
        var level = sent ? (int)e.Number("level")!.Value : rebuilt;
        var entry = e.Number("level_entry") is >= 0 and <= MaxLevel and var n ? (int)n : -1;
        return new LevelAttempt { Level = level, Table = Table(e), Entry = entry, Rebuilt = !sent, Outcome = AttemptOutcome.Abandoned, Started = true, PriorFailures = 0 };
    }

    private static string Table(AnalyticsEvent e) => e.Text("level_table") is { Length: > 0 and <= 100 } t ? t : "";

    private static LevelAttempt Abandoned(LevelAttempt start, Dictionary<int, int> failuresAt)
    {
        failuresAt.TryGetValue(start.Level, out var prior);
        return new LevelAttempt { Level = start.Level, Table = start.Table, Entry = start.Entry, Rebuilt = start.Rebuilt, Outcome = AttemptOutcome.Abandoned, Started = true, PriorFailures = prior };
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
