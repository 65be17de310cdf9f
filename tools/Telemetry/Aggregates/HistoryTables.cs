/*
 * Tallies play histories in two stages, first per player and level, then over all players. Build
 * walks each player's attempts once and fills a PlayerLevel per level, while level times and frame
 * times go straight into shared counts. After the last attempt, that player's tallies are folded
 * into the LevelAccumulator of each level and into the sums of each group the player belongs to.
 * Folding only once per player is what makes a player, not an attempt, the unit of the ratio sums.
 * When all players are through, the sorted dictionaries are copied into row lists, so rows come
 * out in key order.
 */
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Model;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Aggregates;

/// <summary>
/// Builds the report's small tables from installations read into memory (data folders), with the same
/// definitions the stores' SQL uses: one cluster per player and level, tenths for times, the furthest level's
/// table for the funnel.
/// </summary>
public static class HistoryTables
{
    /// <summary>
    /// The order of each player's attempts matters: it settles which attempt is furthest when level
    /// numbers tie, and whose outcome counts as the last one. The skipped, skippedRows, duplicates
    /// and source arguments pass through to the result unchanged.
    /// </summary>
    public static ReportTables Build(IReadOnlyList<PlayerHistory> players, IReadOnlyList<ReadProblem> skipped, int skippedRows, int duplicates, string source)
    {
        var levels = new SortedDictionary<LevelKey, LevelAccumulator>();
        var groupLevels = new SortedDictionary<(string Property, string Value, LevelKey Key), (long Players, RatioSums Failure)>();
        var groups = new SortedDictionary<(string Property, string Value), GroupAccumulator>();
        var levelTimes = new SortedDictionary<(LevelKey, long), long>();
        var frameTimes = new SortedDictionary<(LevelKey, long), long>();
        var steps = new SortedDictionary<LevelKey, (long Up, long Down, long Unknown)>();
        var furthest = new SortedDictionary<LevelKey, (long Players, long LastFailed)>();
        long attempts = 0, revenueEvents = 0, interstitials = 0, withRun = 0, rebuilt = 0;
        // One dictionary serves all players and is cleared at the start of each; without that, one
        // player's tallies would be folded in again under the next.
        var perLevel = new Dictionary<LevelKey, PlayerLevel>();
        foreach (var p in players)
        {
            attempts += p.Attempts.Count;
            revenueEvents += p.RevenueEvents;
            interstitials += p.Interstitials;
            if (p.HasRunReport)
                withRun++;
            perLevel.Clear();
            long completions = 0, ends = 0;
            double playTime = 0;
            LevelAttempt? top = null;
            foreach (var a in p.Attempts)
            {
                var key = new LevelKey(a.Table, a.Level);
                if (!perLevel.TryGetValue(key, out var pl))
                    perLevel[key] = pl = new PlayerLevel();
                // Keeps the smallest known entry. Negative means unknown and never replaces a
                // known one: entries -1, 7, 4 leave 4.
                if (a.Entry >= 0 && (pl.Entry < 0 || a.Entry < pl.Entry))
                    pl.Entry = a.Entry;
                if (a.Started)
                    pl.Starts++;
                // Attempts counts abandoned attempts too, but this counter takes only those that
                // ended.
                if (a.Rebuilt && a.Outcome != AttemptOutcome.Abandoned)
                    rebuilt++;
                switch (a.Outcome)
                {
                    case AttemptOutcome.Completed:
                        pl.Completions++;
                        completions++;
                        // An end without a time still counts as a completion but adds nothing to
                        // the distribution. A time of 12.38 s is counted under 124 tenths.
                        if (a.LevelTime is { } t)
                            Count(levelTimes, (key, ReportTables.Tenths(t)));
                        if (a.PanelsBroken is { } n)
                            pl.Panels = pl.Panels.Add(n);
                        break;
                    case AttemptOutcome.Failed:
                        pl.Failures++;
                        // A failure without a cause is filed under "unknown", so the causes of a
                        // level add up to its failures.
                        var cause = a.Cause ?? "unknown";
                        pl.Causes[cause] = pl.Causes.GetValueOrDefault(cause) + 1;
                        break;
                    default:
                        pl.Abandoned++;
                        break;
                }
                // Abandoned attempts stay out of the ends, the play time and the frame times, so
                // the completion rates below are over ended attempts only.
                if (a.Outcome != AttemptOutcome.Abandoned)
                {
                    ends++;
                    // A missing level time adds zero, so play time is the sum of the known times.
                    playTime += a.LevelTime ?? 0;
                    // Seconds become tenths of a millisecond, rounded half up: 0.01667 s gives
                    // 166.7, stored as 167, that is 16.7 ms.
                    if (a.AverageFrameSeconds is { } f)
                        Count(frameTimes, (key, (long)Math.Floor(f * 10000 + 0.5)));
                }
                // Only the level number is compared, not the table. On a tie the later attempt
                // wins, so its table is the one the furthest level is filed under.
                if (top is null || a.Level >= top.Level)
                    top = a;
            }
            // Runs once per level the player touched, so a player with ten attempts at a level
            // raises its player count by one.
            foreach (var (key, pl) in perLevel)
            {
                if (!levels.TryGetValue(key, out var acc))
                    levels[key] = acc = new LevelAccumulator();
                acc.Add(pl);
                foreach (var (property, value) in p.Groups)
                {
                    var gk = (property, value, key);
                    var (n, sums) = groupLevels.GetValueOrDefault(gk);
                    // Adds the player as one cluster: 3 failures and 1 completion go in as the
                    // pair 3 and 4. A player who only abandoned the level still raises the player
                    // count and adds the pair 0 and 0.
                    groupLevels[gk] = (n + 1, sums.Add(pl.Failures, pl.Failures + pl.Completions));
                }
            }
            foreach (var s in p.QualitySteps)
            {
                var key = new LevelKey(s.Table, s.Level);
                var (up, down, unknown) = steps.GetValueOrDefault(key);
                // Positive is a step up, negative a step down, and zero is counted as unknown.
                steps[key] = s.Direction > 0 ? (up + 1, down, unknown) : s.Direction < 0 ? (up, down + 1, unknown) : (up, down, unknown + 1);
            }
            if (top is not null)
            {
                var key = new LevelKey(top.Table, top.Level);
                var (n, failed) = furthest.GetValueOrDefault(key);
                // The outcome looked at is that of the player's last attempt, which may have been
                // on a lower level than the furthest. Indexing from the end cannot fail here,
                // because a non-null top means there was at least one attempt.
                furthest[key] = (n + 1, failed + (p.Attempts[^1].Outcome == AttemptOutcome.Failed ? 1 : 0));
            }
            foreach (var (property, value) in p.Groups)
                Group(groups, property, value).Add(p, completions, ends, playTime);
            // An empty property raises only the player count; the metric sums of that group stay
            // at their defaults.
            foreach (var property in p.EmptyGroups)
                Group(groups, property, "").Players++;
        }

        var groupRows = new List<GroupTotals>();
        // The empty string serves as the key for an empty property, since it can be sorted with
        // the others; it becomes null only in the finished row.
        foreach (var ((property, value), g) in groups)
            groupRows.Add(new GroupTotals(property, value.Length == 0 ? null : value, g.Players, g.Levels, g.PlayTime, g.Interstitials, g.Revenue, g.Completion, g.PlayerRate));
        var levelRows = new List<LevelTotals>();
        foreach (var (key, l) in levels)
            levelRows.Add(new LevelTotals(key, l.Entry, l.Players, l.PlayersCompleting, l.Starts, l.Completions, l.Failures, l.Abandoned, l.Failure,
                l.FailuresBeforeCompletion, l.Causes, l.Panels));
        var groupLevelRows = new List<GroupLevelTotals>();
        foreach (var ((property, value, key), (n, sums)) in groupLevels)
            groupLevelRows.Add(new GroupLevelTotals(property, value, key, n, sums));
        var stepRows = new List<StepTotals>();
        foreach (var (key, (up, down, unknown)) in steps)
            stepRows.Add(new StepTotals(key, up, down, unknown));
        var furthestRows = new List<FurthestTotals>();
        foreach (var (key, (n, failed)) in furthest)
            furthestRows.Add(new FurthestTotals(key, n, failed));
        return new ReportTables
        {
            Installations = players.Count,
            Attempts = attempts,
            RevenueEvents = revenueEvents,
            InterstitialEvents = interstitials,
            WithRunReport = withRun,
            RebuiltLevels = rebuilt,
            Groups = groupRows,
            Levels = levelRows,
            GroupLevels = groupLevelRows,
            LevelTimes = Values(levelTimes),
            FrameTimes = Values(frameTimes),
            Steps = stepRows,
            Furthest = furthestRows,
            Skipped = skipped,
            SkippedRows = skippedRows,
            Duplicates = duplicates,
            Source = source,
        };
    }

    /// <summary>
    /// Returns the stored object itself, not a copy, so what callers add to it lands in the
    /// dictionary without writing it back.
    /// </summary>
    private static GroupAccumulator Group(SortedDictionary<(string, string), GroupAccumulator> groups, string property, string value)
    {
        if (!groups.TryGetValue((property, value), out var g))
            groups[(property, value)] = g = new GroupAccumulator();
        return g;
    }

    /// <summary>
    /// A key seen for the first time starts from zero.
    /// </summary>
    private static void Count<TKey>(SortedDictionary<TKey, long> counts, TKey key) where TKey : notnull =>
        counts[key] = counts.GetValueOrDefault(key) + 1;

    /// <summary>
    /// Serves both distributions: the number is tenths of a second for level times and tenths of a
    /// millisecond for frame times.
    /// </summary>
    private static List<ValueCount> Values(SortedDictionary<(LevelKey Key, long Tenths), long> counts)
    {
        var list = new List<ValueCount>(counts.Count);
        foreach (var ((key, tenths), n) in counts)
            list.Add(new ValueCount(key, tenths, n));
        return list;
    }

    /// <summary>
    /// One player's tallies on one level, held only until they are folded into the level and group
    /// sums.
    /// </summary>
    private sealed class PlayerLevel
    {
        /// <summary>
        /// Starts at -1 because 0 is a valid entry.
        /// </summary>
        public int Entry = -1;
        public long Starts, Completions, Failures, Abandoned;
        public readonly Dictionary<string, long> Causes = new(StringComparer.Ordinal);
        public MeanSums Panels;
    }

    private sealed class LevelAccumulator
    {
        public int Entry = -1;
        public long Players, PlayersCompleting, Starts, Completions, Failures, Abandoned, FailuresBeforeCompletion;
        public RatioSums Failure;
        public MeanSums Panels;
        public readonly SortedDictionary<string, long> Causes = new(StringComparer.Ordinal);

        /// <summary>
        /// Must be called once per player and level, since each call counts one player and one
        /// cluster.
        /// </summary>
        public void Add(PlayerLevel p)
        {
            if (p.Entry >= 0 && (Entry < 0 || p.Entry < Entry))
                Entry = p.Entry;
            Players++;
            // Failures of players who never completed the level stay out: 3 failures with 1
            // completion add 3, while 5 failures with none add 0.
            if (p.Completions > 0)
            {
                PlayersCompleting++;
                FailuresBeforeCompletion += p.Failures;
            }
            Starts += p.Starts;
            Completions += p.Completions;
            Failures += p.Failures;
            Abandoned += p.Abandoned;
            Failure = Failure.Add(p.Failures, p.Failures + p.Completions);
            // The player's panel figures are already sums over several completions, so they are
            // merged part by part; adding them as a single value would count them as one
            // observation.
            Panels = new MeanSums(Panels.N + p.Panels.N, Panels.Sum + p.Panels.Sum, Panels.SumSquares + p.Panels.SumSquares);
            foreach (var (c, n) in p.Causes)
                Causes[c] = Causes.GetValueOrDefault(c) + n;
        }
    }

    private sealed class GroupAccumulator
    {
        public long Players;
        public MeanSums Levels, PlayTime, Interstitials, Revenue, PlayerRate;
        public RatioSums Completion;

        /// <summary>
        /// Takes the player's totals over all levels. Completion pools them, so players with many
        /// ended attempts weigh more, whereas PlayerRate gives each player one equal vote.
        /// </summary>
        public void Add(PlayerHistory p, long completions, long ends, double playTime)
        {
            Players++;
            Levels = Levels.Add(completions);
            PlayTime = PlayTime.Add(playTime);
            Interstitials = Interstitials.Add(p.Interstitials);
            Revenue = Revenue.Add(p.Revenue);
            Completion = Completion.Add(completions, ends);
            // Guards against 0 / 0, which would turn the sums into NaN. PlayerRate can therefore
            // cover fewer players than the group holds; 3 completions in 4 ends add 0.75.
            if (ends > 0)
                PlayerRate = PlayerRate.Add(completions / (double)ends);
        }
    }
}
