using RunningSum.Game.Play.Autoplay;

namespace RunningSum.Tools.LevelBuilder.Generation;

/// <summary>
/// Whether a planned level is fit for a table: it can be won, not by driving straight ahead, in a play time
/// between the table's bounds, with enough real decisions, with a well-played run breaking more goal panels
/// than a poorly played one but never all of them, and with numbers that fit the runner's digit slots.
/// </summary>
public static class Acceptance
{
    /// <summary>Shortest accepted play time until the runner is stopped in the goal, seconds.</summary>
    public const float MinSeconds = 21f;

    /// <summary>Longest accepted play time, seconds.</summary>
    public const float MaxSeconds = 43f;

    /// <summary>The largest number the runner's seven digit slots show.</summary>
    public const int MaxRunnerNumber = 9_999_999;

    /// <summary>Null when <paramref name="report"/> is acceptable at <paramref name="difficulty"/>, else the reason.</summary>
    public static string? Judge(PlanReport report, GoalLayout goal, float difficulty, bool tutorial)
    {
        if (!report.Completed)
            return "no plan wins";
        if (report.StraightWins)
            return "driving straight ahead wins";
        if (report.BestPlayTime < MinSeconds || report.BestPlayTime > MaxSeconds)
            return "play time " + report.BestPlayTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (report.BestGoalNumber > MaxRunnerNumber)
            return "number beyond the digit slots";
        var bestPanels = report.BestPanels;
        if (bestPanels >= goal.PanelNumbers.Length)
            return "a run breaks every panel";
        if (goal.PanelsBroken(report.WorstWinningGoalNumber) >= bestPanels)
            return "a poor run breaks as many panels as a good one";
        var minPanels = tutorial ? 2 : 4 + (int)MathF.Round(3f * difficulty);
        if (bestPanels < minPanels)
            return "best run breaks only " + bestPanels + " panels";
        var minDecisions = tutorial ? 1 : 3 + (int)MathF.Round(3f * difficulty);
        if (report.DecisionSections < minDecisions)
            return "only " + report.DecisionSections + " decisions";
        return null;
    }
}
