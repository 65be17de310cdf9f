namespace RunningSum.Game.Autoplay;

/// <summary>
/// Searches the lane plans of a level. The course is split into sections (<see cref="CourseSections"/>);
/// from every state reached at a section's start, the runner tries each lane worth heading for, and the
/// tries that meet the same set of pieces count as one choice. States with the same lane and number are
/// merged, adding up how many plans lead to them, so the count of distinct winning plans stays exact
/// unless the state cap is reached. The search also drives the level once without any steering.
/// </summary>
public sealed class LanePlanner
{
    private readonly PlannerOptions _options;
    private readonly Stack<RunnerSimulation> _pool = new();
    private CourseModel? _poolModel;

    public LanePlanner(PlannerOptions? options = null) => _options = options ?? PlannerOptions.Default;

    /// <summary>Plans <paramref name="model"/>: the best plan, the count of winning plans and the straight run.</summary>
    public PlanReport Plan(CourseModel model)
    {
        if (!ReferenceEquals(_poolModel, model))
        {
            _pool.Clear();
            _poolModel = model;
        }
        var straight = new RunnerSimulation(model, _options.SpeedMultiplier);
        straight.RunToEnd(float.NaN, _options.MaxShift);

        var boundaries = CourseSections.Boundaries(model, _options.MinFreeStretch);
        var states = new List<Node> { new(new RunnerSimulation(model, _options.SpeedMultiplier), 1, null, 0f, 0f, 1) };
        var finished = new List<Node>();
        var capped = false;
        var bestFailure = RunOutcome.Broken;
        var furthest = 0f;
        Node? furthestNode = null;
        var signatures = new Dictionary<(ulong, RunOutcome), (RunnerSimulation Sim, float Target)>();
        var next = new Dictionary<(int, int, RunOutcome, RunnerPhase), Node>();

        for (var section = 0; section < boundaries.Length && states.Count > 0; section++)
        {
            var start = boundaries[section];
            var end = section + 1 < boundaries.Length ? boundaries[section + 1] : float.PositiveInfinity;
            var candidates = CourseSections.Candidates(model, start, float.IsInfinity(end) ? model.GoalDistance : end);
            next.Clear();
            foreach (var state in states)
            {
                signatures.Clear();
                foreach (var target in candidates)
                {
                    var sim = Rent(model);
                    sim.CopyFrom(state.Sim!);
                    sim.ClearContacts();
                    var outcome = sim.RunTo(end, target, _options.MaxShift);
                    if (outcome is RunOutcome.Broken or RunOutcome.Dropped or RunOutcome.TimedOut)
                    {
                        if (sim.Z > furthest)
                        {
                            furthest = sim.Z;
                            bestFailure = outcome;
                            furthestNode = new Node(null, 0, state, start, target, 1);
                        }
                        _pool.Push(sim);
                        continue;
                    }
                    if (!Robust(state.Sim!, target, end, sim))
                    {
                        _pool.Push(sim);
                        continue;
                    }
                    var key = (sim.ContactHash, outcome);
                    if (signatures.TryGetValue(key, out var known))
                    {
                        if (Better(sim, known.Sim))
                        {
                            _pool.Push(known.Sim);
                            signatures[key] = (sim, target);
                        }
                        else
                        {
                            _pool.Push(sim);
                        }
                    }
                    else
                    {
                        signatures[key] = (sim, target);
                    }
                }
                var choices = signatures.Count;
                foreach (var (sim, target) in signatures.Values)
                {
                    if (sim.Outcome == RunOutcome.Completed)
                    {
                        finished.Add(new Node(sim, state.Count, state, start, target, choices));
                        continue;
                    }
                    var key = ((int)MathF.Round(sim.X * 10f), sim.Number, sim.Outcome, sim.Phase);
                    if (next.TryGetValue(key, out var merged))
                    {
                        merged.Count += state.Count;
                        _pool.Push(sim);
                    }
                    else
                    {
                        next[key] = new Node(sim, state.Count, state, start, target, choices);
                    }
                }
            }
            foreach (var state in states)
            {
                if (state.Sim is not null)
                    _pool.Push(state.Sim);
                state.Sim = null;
            }
            states = new List<Node>(next.Values);
            if (states.Count > _options.MaxStates)
            {
                capped = true;
                states.Sort(static (a, b) => b.Sim!.Number.CompareTo(a.Sim!.Number));
                for (var i = _options.MaxStates; i < states.Count; i++)
                    _pool.Push(states[i].Sim!);
                states.RemoveRange(_options.MaxStates, states.Count - _options.MaxStates);
            }
        }
        // States still running after the last boundary (there always is one section to the end) cannot remain.
        foreach (var state in states)
        {
            if (state.Sim is not null)
                _pool.Push(state.Sim);
        }

        Node? best = null;
        long wins = 0;
        var worst = int.MaxValue;
        foreach (var node in finished)
        {
            wins += node.Count;
            worst = Math.Min(worst, node.Sim!.GoalNumber);
            if (best is null || Better(node.Sim!, best.Sim!))
                best = node;
        }
        var report = new PlanReport
        {
            Path = model.Path,
            BestPlan = best is null ? null : PlanOf(best),
            FallbackPlan = best is null && furthestNode is not null ? PlanOf(furthestNode) : null,
            BestGoalNumber = best?.Sim!.GoalNumber ?? -1,
            BestPanels = best?.Sim!.PanelsBroken ?? 0,
            BestPlayTime = best?.Sim!.Time ?? 0f,
            WorstWinningGoalNumber = best is null ? -1 : worst,
            WinningPlans = wins,
            PlansCapped = capped,
            StraightOutcome = straight.Outcome,
            StraightGoalNumber = straight.GoalNumber,
            Sections = boundaries.Length,
            DecisionSections = best is null ? 0 : DecisionsOf(best),
            BestFailure = best is null ? bestFailure : RunOutcome.Completed,
            FurthestZ = best is null ? furthest : model.GoalDistance,
        };
        foreach (var node in finished)
        {
            _pool.Push(node.Sim!);
            node.Sim = null;
        }
        return report;
    }

    /// <summary>Plays <paramref name="plan"/> on <paramref name="model"/> to the end, as the bot would steer it.</summary>
    public static RunnerSimulation Play(CourseModel model, LanePlan plan, PlannerOptions? options = null)
    {
        options ??= PlannerOptions.Default;
        var sim = new RunnerSimulation(model, options.SpeedMultiplier);
        for (var i = 0; i < plan.Count && sim.Outcome == RunOutcome.Running; i++)
        {
            var end = i + 1 < plan.Count ? plan.StartZ(i + 1) : float.PositiveInfinity;
            sim.RunTo(end, plan.TargetX(i), options.MaxShift);
        }
        return sim;
    }

    /// <summary>
    /// Whether heading for <paramref name="target"/> still meets the same pieces, and survives, when the bot
    /// ends up a little to either side: a choice that hangs on a hair's breadth is not one a bot or a player
    /// can make reliably in the game.
    /// </summary>
    private bool Robust(RunnerSimulation from, float target, float end, RunnerSimulation result)
    {
        var margin = _options.RobustnessMargin;
        if (margin <= 0f)
            return true;
        for (var side = -1; side <= 1; side += 2)
        {
            var probe = Rent(from.Model);
            probe.CopyFrom(from);
            probe.ClearContacts();
            var outcome = probe.RunTo(end, target + side * margin, _options.MaxShift);
            var same = outcome == result.Outcome && probe.ContactHash == result.ContactHash;
            _pool.Push(probe);
            if (!same)
                return false;
        }
        return true;
    }

    private static bool Better(RunnerSimulation a, RunnerSimulation b)
    {
        if (a.Outcome == RunOutcome.Completed && b.Outcome == RunOutcome.Completed)
        {
            if (a.GoalNumber != b.GoalNumber)
                return a.GoalNumber > b.GoalNumber;
            return a.Time < b.Time;
        }
        if (a.Number != b.Number)
            return a.Number > b.Number;
        // The same number: keep the one nearer the centre, which leaves the most lanes in reach.
        return MathF.Abs(a.X) < MathF.Abs(b.X);
    }

    private static LanePlan PlanOf(Node last)
    {
        var starts = new List<float>();
        var targets = new List<float>();
        for (var node = last; node.Parent is not null; node = node.Parent)
        {
            starts.Add(node.Start);
            targets.Add(node.Target);
        }
        starts.Reverse();
        targets.Reverse();
        return new LanePlan(starts.ToArray(), targets.ToArray());
    }

    private static int DecisionsOf(Node last)
    {
        var n = 0;
        for (var node = last; node.Parent is not null; node = node.Parent)
        {
            if (node.Choices > 1)
                n++;
        }
        return n;
    }

    private RunnerSimulation Rent(CourseModel model) =>
        _pool.Count > 0 ? _pool.Pop() : new RunnerSimulation(model, _options.SpeedMultiplier);

    private sealed class Node(RunnerSimulation? sim, long count, Node? parent, float start, float target, int choices)
    {
        public RunnerSimulation? Sim = sim;
        public long Count = count;
        public readonly Node? Parent = parent;
        public readonly float Start = start;
        public readonly float Target = target;
        public readonly int Choices = choices;
    }
}
