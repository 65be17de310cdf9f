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

        var search = new Search(this, model);
        var boundaries = CourseSections.Boundaries(model, _options.MinFreeStretch);
        for (var section = 0; section < boundaries.Length && search.States.Count > 0; section++)
        {
            var start = boundaries[section];
            var end = section + 1 < boundaries.Length ? boundaries[section + 1] : float.PositiveInfinity;
            search.Section(start, end, CourseSections.Candidates(model, start, float.IsInfinity(end) ? model.GoalDistance : end));
        }
        // States still running after the last boundary (there always is one section to the end) cannot remain.
        search.ReleaseStates();
        var report = search.Report(straight, boundaries.Length);
        search.ReleaseFinished();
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

    /// <summary>
    /// One search over a course, section by section: the states reached at the current section's start,
    /// the runs that reached the goal, and the run that got furthest when none does.
    /// </summary>
    private sealed class Search(LanePlanner planner, CourseModel model)
    {
        private readonly List<Node> _finished = new();
        private readonly Dictionary<(ulong, RunOutcome), (RunnerSimulation Sim, float Target)> _choices = new();
        private readonly Dictionary<(int, int, RunOutcome, RunnerPhase), Node> _next = new();
        private bool _capped;
        private RunOutcome _bestFailure = RunOutcome.Broken;
        private float _furthest;
        private Node? _furthestNode;
        private long _runs;

        /// <summary>The states at the start of the section to come.</summary>
        public List<Node> States { get; private set; } = [new(new RunnerSimulation(model, planner._options.SpeedMultiplier), 1, null, 0f, 0f, 1)];

        /// <summary>Runs every state through the section from <paramref name="start"/> to <paramref name="end"/> toward each of <paramref name="targets"/>.</summary>
        public void Section(float start, float end, float[] targets)
        {
            _next.Clear();
            foreach (var state in States)
            {
                Choose(state, start, end, targets);
                Advance(state, start);
            }
            ReleaseStates();
            States = new List<Node>(_next.Values);
            Cap();
        }

        /// <summary>
        /// Step 1: the distinct choices from <paramref name="state"/>: the tries that meet the same set of
        /// pieces are one choice, and the best of them stands for it. A try that fails is kept only as the
        /// furthest failure; one that hangs on a hair's breadth is no choice at all.
        /// </summary>
        private void Choose(Node state, float start, float end, float[] targets)
        {
            _choices.Clear();
            foreach (var target in targets)
            {
                var sim = planner.Rent(model);
                sim.CopyFrom(state.Sim!);
                sim.ClearContacts();
                var outcome = sim.RunTo(end, target, planner._options.MaxShift);
                _runs++;
                if (outcome is RunOutcome.Broken or RunOutcome.Dropped or RunOutcome.TimedOut)
                {
                    NoteFailure(sim, outcome, state, start, target);
                    planner._pool.Push(sim);
                    continue;
                }
                var key = (sim.ContactHash, outcome);
                var known = _choices.TryGetValue(key, out var held);
                // A try no better than the one standing for its choice is dropped whether it is robust or not,
                // so only a try that would stand is probed to either side.
                if ((known && !Better(sim, held.Sim)) || !Robust(state.Sim!, target, end, sim))
                {
                    planner._pool.Push(sim);
                    continue;
                }
                if (known)
                    planner._pool.Push(held.Sim);
                _choices[key] = (sim, target);
            }
        }

        /// <summary>Step 2: each choice ends at the goal or becomes a state of the next section, merged with equal states.</summary>
        private void Advance(Node state, float start)
        {
            var choices = _choices.Count;
            foreach (var (sim, target) in _choices.Values)
            {
                if (sim.Outcome == RunOutcome.Completed)
                {
                    _finished.Add(new Node(sim, state.Count, state, start, target, choices));
                    continue;
                }
                var key = ((int)MathF.Round(sim.X * 10f), sim.Number, sim.Outcome, sim.Phase);
                if (_next.TryGetValue(key, out var merged))
                {
                    merged.Count += state.Count;
                    planner._pool.Push(sim);
                }
                else
                {
                    _next[key] = new Node(sim, state.Count, state, start, target, choices);
                }
            }
        }

        /// <summary>Step 3: beyond the state cap, the states with the lowest numbers are dropped.</summary>
        private void Cap()
        {
            var max = planner._options.MaxStates;
            if (States.Count <= max)
                return;
            _capped = true;
            States.Sort(static (a, b) => b.Sim!.Number.CompareTo(a.Sim!.Number));
            for (var i = max; i < States.Count; i++)
                planner._pool.Push(States[i].Sim!);
            States.RemoveRange(max, States.Count - max);
        }

        private void NoteFailure(RunnerSimulation sim, RunOutcome outcome, Node state, float start, float target)
        {
            if (sim.Z <= _furthest)
                return;
            _furthest = sim.Z;
            _bestFailure = outcome;
            _furthestNode = new Node(null, 0, state, start, target, 1);
        }

        /// <summary>
        /// Whether heading for <paramref name="target"/> still meets the same pieces, and survives, when the bot
        /// ends up a little to either side: a choice that hangs on a hair's breadth is not one a bot or a player
        /// can make reliably in the game.
        /// </summary>
        private bool Robust(RunnerSimulation from, float target, float end, RunnerSimulation result)
        {
            var margin = planner._options.RobustnessMargin;
            if (margin <= 0f)
                return true;
            for (var side = -1; side <= 1; side += 2)
            {
                var probe = planner.Rent(model);
                probe.CopyFrom(from);
                probe.ClearContacts();
                var outcome = probe.RunTo(end, target + side * margin, planner._options.MaxShift);
                _runs++;
                var same = outcome == result.Outcome && probe.ContactHash == result.ContactHash;
                planner._pool.Push(probe);
                if (!same)
                    return false;
            }
            return true;
        }

        /// <summary>Returns the states' simulations to the pool.</summary>
        public void ReleaseStates()
        {
            foreach (var state in States)
            {
                if (state.Sim is not null)
                    planner._pool.Push(state.Sim);
                state.Sim = null;
            }
        }

        /// <summary>Returns the finished runs' simulations to the pool, once the report is made.</summary>
        public void ReleaseFinished()
        {
            foreach (var node in _finished)
            {
                planner._pool.Push(node.Sim!);
                node.Sim = null;
            }
        }

        /// <summary>The best finished run, the count of winning plans, and the furthest failure when none won.</summary>
        public PlanReport Report(RunnerSimulation straight, int sections)
        {
            Node? best = null;
            long wins = 0;
            var worst = int.MaxValue;
            foreach (var node in _finished)
            {
                wins += node.Count;
                worst = Math.Min(worst, node.Sim!.GoalNumber);
                if (best is null || Better(node.Sim!, best.Sim!))
                    best = node;
            }
            return new PlanReport
            {
                Path = model.Path,
                BestPlan = best is null ? null : PlanOf(best),
                FallbackPlan = best is null && _furthestNode is not null ? PlanOf(_furthestNode) : null,
                BestGoalNumber = best?.Sim!.GoalNumber ?? -1,
                BestPanels = best?.Sim!.PanelsBroken ?? 0,
                BestPlayTime = best?.Sim!.Time ?? 0f,
                WorstWinningGoalNumber = best is null ? -1 : worst,
                WinningPlans = wins,
                PlansCapped = _capped,
                StraightOutcome = straight.Outcome,
                StraightGoalNumber = straight.GoalNumber,
                Sections = sections,
                DecisionSections = best is null ? 0 : DecisionsOf(best),
                BestFailure = best is null ? _bestFailure : RunOutcome.Completed,
                FurthestZ = best is null ? _furthest : model.GoalDistance,
                SectionRuns = _runs,
            };
        }
    }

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
