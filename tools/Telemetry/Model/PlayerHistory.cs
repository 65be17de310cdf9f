namespace RunningSum.Tools.Telemetry.Model;

/// <summary>One installation's play, rebuilt from its events.</summary>
public sealed class PlayerHistory
{
    public required string Id { get; init; }

    /// <summary>A/B groups by user-property name ("test_group_0" → "LevelTable_Tamble").</summary>
    public required IReadOnlyDictionary<string, string> Groups { get; init; }

    /// <summary>A/B properties stored without a value.</summary>
    public IReadOnlyList<string> EmptyGroups { get; init; } = [];

    public required IReadOnlyList<LevelAttempt> Attempts { get; init; }

    public required IReadOnlyList<QualityStep> QualitySteps { get; init; }

    /// <summary>Interstitials closed ("zv_ad_hidden" events).</summary>
    public required int Interstitials { get; init; }

    /// <summary>Ad revenue from the revenue events, US dollars.</summary>
    public required double Revenue { get; init; }

    /// <summary>Number of revenue events seen (0 means the build reported none).</summary>
    public required int RevenueEvents { get; init; }

    /// <summary>True when failure causes and panels came from the run report next to the database.</summary>
    public required bool HasRunReport { get; init; }

    /// <summary>Levels completed.</summary>
    public int LevelsCompleted
    {
        get
        {
            var n = 0;
            foreach (var a in Attempts)
                if (a.Outcome == AttemptOutcome.Completed)
                    n++;
            return n;
        }
    }

    /// <summary>Seconds spent in levels (sum of the ended attempts' level times).</summary>
    public double PlayTime
    {
        get
        {
            double t = 0;
            foreach (var a in Attempts)
                t += a.LevelTime ?? 0;
            return t;
        }
    }

    /// <summary>The highest level number started or ended; 0 without attempts.</summary>
    public int FurthestLevel
    {
        get
        {
            var n = 0;
            foreach (var a in Attempts)
                n = Math.Max(n, a.Level);
            return n;
        }
    }
}
