namespace RunningSum.Game.Play.Autoplay;

/// <summary>What the planner found for one level.</summary>
public sealed class PlanReport
{
    /// <summary>The level's resource path.</summary>
    public required string Path { get; init; }

    /// <summary>Whether some plan completes the level.</summary>
    public bool Completed => BestPlan is not null;

    /// <summary>The best winning plan, or null when none wins.</summary>
    public LanePlan? BestPlan { get; init; }

    /// <summary>When no plan wins: the plan that got furthest before failing, for a bot that must still steer.</summary>
    public LanePlan? FallbackPlan { get; init; }

    /// <summary>The number the best plan brings into the goal area (−1 when none wins).</summary>
    public int BestGoalNumber { get; init; } = -1;

    /// <summary>Goal panels broken by the best plan.</summary>
    public int BestPanels { get; init; }

    /// <summary>Simulated seconds from the start until the best plan is stopped by a panel.</summary>
    public float BestPlayTime { get; init; }

    /// <summary>The smallest number a winning plan brings into the goal.</summary>
    public int WorstWinningGoalNumber { get; init; } = -1;

    /// <summary>Distinct winning lane plans: sequences of distinct sets of pieces met, section by section.</summary>
    public long WinningPlans { get; init; }

    /// <summary>True when the search dropped states, so <see cref="WinningPlans"/> is a lower bound.</summary>
    public bool PlansCapped { get; init; }

    /// <summary>How the run ends without any steering.</summary>
    public RunOutcome StraightOutcome { get; init; }

    /// <summary>The straight run's number at the goal, or −1 when it does not get there.</summary>
    public int StraightGoalNumber { get; init; } = -1;

    /// <summary>True when driving straight ahead completes the level: no decision is needed.</summary>
    public bool StraightWins => StraightOutcome == RunOutcome.Completed;

    /// <summary>Sections the course was split into.</summary>
    public int Sections { get; init; }

    /// <summary>Sections where the best plan's runner had more than one surviving choice.</summary>
    public int DecisionSections { get; init; }

    /// <summary>How the best failing attempt ended, when no plan wins.</summary>
    public RunOutcome BestFailure { get; init; }

    /// <summary>Furthest z any plan reached, when no plan wins.</summary>
    public float FurthestZ { get; init; }

    /// <summary>
    /// Runs through one section the search made, the robustness probes included: the planner's work, which
    /// grows with the sections and the states kept per section, not with the pieces of the whole course.
    /// </summary>
    public long SectionRuns { get; init; }

    /// <summary>
    /// Physics steps simulated in those runs: the planner's work free of the machine's speed, and the figure
    /// that stays in proportion to the course's length when the search is linear.
    /// </summary>
    public long SimulatedSteps { get; init; }

    /// <summary>Most states reached at one section boundary, before the state cap (<see cref="PlannerOptions.MaxStates"/>).</summary>
    public int PeakStates { get; init; }
}
