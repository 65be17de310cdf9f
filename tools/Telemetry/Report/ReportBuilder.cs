using System.Globalization;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Model;
using RunningSum.Tools.Telemetry.Statistics;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Computes the report's figures from the installations' histories.</summary>
public static class ReportBuilder
{
    /// <summary>The level-time histogram has at most this many bins.</summary>
    public const int MaxTimeBins = 40;

    public static ReportFigures Build(IReadOnlyList<PlayerHistory> players, IReadOnlyList<ReadProblem> skipped, int skippedRows)
    {
        var attempts = 0;
        var revenueEvents = 0;
        var interstitials = 0;
        var withRun = 0;
        foreach (var p in players)
        {
            attempts += p.Attempts.Count;
            revenueEvents += p.RevenueEvents;
            interstitials += p.Interstitials;
            if (p.HasRunReport)
                withRun++;
        }
        return new ReportFigures
        {
            Installations = players.Count,
            Attempts = attempts,
            Skipped = skipped,
            SkippedRows = skippedRows,
            Levels = Levels(players),
            Funnel = Funnel(players),
            Stops = Stops(players),
            AbTests = AbTests(players),
            Health = Health(players),
            LevelTimes = LevelTimes(players),
            RevenueEvents = revenueEvents,
            InterstitialEvents = interstitials,
            WithRunReport = withRun,
        };
    }

    private static List<LevelRow> Levels(IReadOnlyList<PlayerHistory> players)
    {
        var byLevel = new SortedDictionary<int, List<(string Player, LevelAttempt Attempt)>>();
        foreach (var p in players)
            foreach (var a in p.Attempts)
            {
                if (!byLevel.TryGetValue(a.Level, out var list))
                    byLevel[a.Level] = list = new();
                list.Add((p.Id, a));
            }
        var rows = new List<LevelRow>();
        foreach (var (level, list) in byLevel)
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var completing = new HashSet<string>(StringComparer.Ordinal);
            int starts = 0, completions = 0, failures = 0, abandoned = 0;
            var causes = new SortedDictionary<string, int>(StringComparer.Ordinal);
            var retries = new List<double>();
            var times = new List<double>();
            var frames = new List<double>();
            var panels = new List<double>();
            foreach (var (id, a) in list)
            {
                ids.Add(id);
                if (a.Started)
                    starts++;
                switch (a.Outcome)
                {
                    case AttemptOutcome.Completed:
                        completions++;
                        completing.Add(id);
                        retries.Add(a.PriorFailures);
                        if (a.LevelTime is { } t)
                            times.Add(t);
                        if (a.PanelsBroken is { } n)
                            panels.Add(n);
                        break;
                    case AttemptOutcome.Failed:
                        failures++;
                        var cause = a.Cause ?? "unknown";
                        causes[cause] = causes.GetValueOrDefault(cause) + 1;
                        break;
                    default:
                        abandoned++;
                        break;
                }
                if (a.AverageFrameMs is { } f)
                    frames.Add(f);
            }
            rows.Add(new LevelRow(level, ids.Count, completing.Count, starts, completions, failures, abandoned, causes,
                Estimates.Wilson(failures, completions + failures),
                Mean(retries),
                Estimates.Quantile(times, 0.5), Estimates.Quantile(times, 0.9),
                Mean(frames), Mean(panels)));
        }
        return rows;
    }

    /// <summary>The funnel's steps: 1, 5, 10, then every ten levels, as far as anyone got.</summary>
    public static List<int> Milestones(int furthest)
    {
        var list = new List<int>();
        if (furthest < 1)
            return list;
        list.Add(1);
        if (furthest >= 5)
            list.Add(5);
        for (var l = 10; l <= furthest; l += 10)
            list.Add(l);
        return list;
    }

    private static List<FunnelRow> Funnel(IReadOnlyList<PlayerHistory> players)
    {
        var furthest = new int[players.Count];
        var max = 0;
        for (var i = 0; i < players.Count; i++)
        {
            furthest[i] = players[i].FurthestLevel;
            max = Math.Max(max, furthest[i]);
        }
        var steps = Milestones(max);
        var rows = new List<FunnelRow>();
        for (var s = 0; s < steps.Count; s++)
        {
            var level = steps[s];
            var next = s + 1 < steps.Count ? steps[s + 1] : int.MaxValue;
            int reaching = 0, stopped = 0;
            foreach (var f in furthest)
            {
                if (f >= level)
                    reaching++;
                if (f >= level && f < next)
                    stopped++;
            }
            rows.Add(new FunnelRow(level, reaching, players.Count == 0 ? double.NaN : reaching / (double)players.Count, stopped));
        }
        return rows;
    }

    private static List<StopRow> Stops(IReadOnlyList<PlayerHistory> players)
    {
        var stops = new SortedDictionary<int, (int Players, int AfterFailure)>();
        foreach (var p in players)
        {
            if (p.Attempts.Count == 0)
                continue;
            var level = p.FurthestLevel;
            var last = p.Attempts[^1];
            var (n, failed) = stops.GetValueOrDefault(level);
            stops[level] = (n + 1, failed + (last.Outcome == AttemptOutcome.Failed ? 1 : 0));
        }
        var rows = new List<StopRow>();
        foreach (var (level, (n, failed)) in stops)
            rows.Add(new StopRow(level, n, failed));
        return rows;
    }

    private static List<AbTest> AbTests(IReadOnlyList<PlayerHistory> players)
    {
        var properties = new SortedSet<string>(Comparer<string>.Create(CompareProperties));
        foreach (var p in players)
            foreach (var key in p.Groups.Keys)
                properties.Add(key);
        var tests = new List<AbTest>();
        foreach (var property in properties)
        {
            var members = new SortedDictionary<string, List<PlayerHistory>>(StringComparer.Ordinal);
            var without = 0;
            foreach (var p in players)
            {
                if (!p.Groups.TryGetValue(property, out var value))
                {
                    without++;
                    continue;
                }
                if (!members.TryGetValue(value, out var list))
                    members[value] = list = new();
                list.Add(p);
            }
            var (name, labels) = Names(property, members.Keys);
            var rows = new List<AbGroupRow>();
            var samples = new List<Samples>();
            foreach (var (value, list) in members)
            {
                var s = new Samples(list);
                samples.Add(s);
                rows.Add(new AbGroupRow(labels[value], list.Count, Estimates.Mean(s.Levels), s.Completions, s.Ends,
                    Estimates.Wilson(s.Completions, s.Ends), Estimates.Mean(s.PlayTime), Estimates.Mean(s.Interstitials), Estimates.Mean(s.Revenue)));
            }
            var differences = new List<AbDifferenceRow>();
            for (var i = 1; i < samples.Count; i++)
            {
                var (a, b) = (samples[i], samples[0]);
                differences.Add(new AbDifferenceRow(rows[i].Group, rows[0].Group,
                    Estimates.MeanDifference(a.Levels, b.Levels),
                    Estimates.RateDifference(a.Completions, a.Ends, b.Completions, b.Ends),
                    Estimates.MeanDifference(a.PlayTime, b.PlayTime),
                    Estimates.MeanDifference(a.Interstitials, b.Interstitials),
                    Estimates.MeanDifference(a.Revenue, b.Revenue)));
            }
            tests.Add(new AbTest(property, name, rows, differences, without));
        }
        return tests;
    }

    /// <summary>"test_group_2" sorts before "test_group_10".</summary>
    private static int CompareProperties(string a, string b)
    {
        static long Index(string s) =>
            s.StartsWith(EventNames.TestGroupPrefix, StringComparison.Ordinal)
            && long.TryParse(s.AsSpan(EventNames.TestGroupPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : long.MaxValue;
        var c = Index(a).CompareTo(Index(b));
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    /// <summary>
    /// A test's values are stored as prefix + "_" + value; when all its values share one prefix, that is the
    /// test's name and the rest names each group ("LevelTable_Tamble_long" → "LevelTable", "Tamble_long").
    /// </summary>
    private static (string Name, Dictionary<string, string> Labels) Names(string property, IEnumerable<string> values)
    {
        string? prefix = null;
        var shared = true;
        var all = new List<string>(values);
        foreach (var v in all)
        {
            var cut = v.IndexOf('_');
            var p = cut > 0 && cut < v.Length - 1 ? v[..cut] : null;
            if (p is null || (prefix is not null && prefix != p))
            {
                shared = false;
                break;
            }
            prefix = p;
        }
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var v in all)
            labels[v] = shared && prefix is not null ? v[(prefix.Length + 1)..] : v;
        return (shared && prefix is not null ? prefix : property, labels);
    }

    private static List<HealthRow> Health(IReadOnlyList<PlayerHistory> players)
    {
        var frames = new SortedDictionary<int, List<double>>();
        var steps = new SortedDictionary<int, (int Up, int Down, int Unknown)>();
        var attempts = new Dictionary<int, int>();
        foreach (var p in players)
        {
            foreach (var a in p.Attempts)
            {
                if (a.Outcome == AttemptOutcome.Abandoned)
                    continue;
                attempts[a.Level] = attempts.GetValueOrDefault(a.Level) + 1;
                if (!frames.TryGetValue(a.Level, out var list))
                    frames[a.Level] = list = new();
                if (a.AverageFrameMs is { } f)
                    list.Add(f);
            }
            foreach (var s in p.QualitySteps)
            {
                var (up, down, unknown) = steps.GetValueOrDefault(s.Level);
                steps[s.Level] = s.Direction > 0 ? (up + 1, down, unknown) : s.Direction < 0 ? (up, down + 1, unknown) : (up, down, unknown + 1);
                frames.TryAdd(s.Level, new());
            }
        }
        var rows = new List<HealthRow>();
        foreach (var (level, list) in frames)
        {
            var (up, down, unknown) = steps.GetValueOrDefault(level);
            rows.Add(new HealthRow(level, attempts.GetValueOrDefault(level), Mean(list), Estimates.Quantile(list, 0.9), up, down, unknown));
        }
        return rows;
    }

    private static List<TimeBin> LevelTimes(IReadOnlyList<PlayerHistory> players)
    {
        var times = new List<double>();
        foreach (var p in players)
            foreach (var a in p.Attempts)
                if (a.Outcome == AttemptOutcome.Completed && a.LevelTime is { } t)
                    times.Add(t);
        var bins = new List<TimeBin>();
        if (times.Count == 0)
            return bins;
        double min = double.MaxValue, max = 0.0;
        foreach (var t in times)
        {
            min = Math.Min(min, t);
            max = Math.Max(max, t);
        }
        // Whole multiples of 5 s, wide enough for at most MaxTimeBins bins, from the bin of the shortest time on.
        var width = 5.0 * Math.Max(1, Math.Ceiling((max - min) / (5.0 * MaxTimeBins) + 1e-9));
        var first = Math.Floor(min / width);
        var count = (int)(Math.Floor(max / width) - first) + 1;
        var counts = new int[count];
        foreach (var t in times)
            counts[Math.Clamp((int)(Math.Floor(t / width) - first), 0, count - 1)]++;
        for (var i = 0; i < count; i++)
            bins.Add(new TimeBin((first + i) * width, (first + i + 1) * width, counts[i]));
        return bins;
    }

    private static double Mean(List<double> values)
    {
        if (values.Count == 0)
            return double.NaN;
        double sum = 0;
        foreach (var v in values)
            sum += v;
        return sum / values.Count;
    }

    /// <summary>Per-player figures of one group, side by side.</summary>
    private sealed class Samples
    {
        public readonly List<double> Levels = new();
        public readonly List<double> PlayTime = new();
        public readonly List<double> Interstitials = new();
        public readonly List<double> Revenue = new();
        public int Completions;
        public int Ends;

        public Samples(List<PlayerHistory> players)
        {
            foreach (var p in players)
            {
                Levels.Add(p.LevelsCompleted);
                PlayTime.Add(p.PlayTime);
                Interstitials.Add(p.Interstitials);
                Revenue.Add(p.Revenue);
                foreach (var a in p.Attempts)
                {
                    if (a.Outcome == AttemptOutcome.Completed)
                        Completions++;
                    if (a.Outcome != AttemptOutcome.Abandoned)
                        Ends++;
                }
            }
        }
    }
}
