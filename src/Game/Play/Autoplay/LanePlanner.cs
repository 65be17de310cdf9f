using System.Collections.Concurrent;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// Searches the lane plans of a level. The course is split into sections (<see cref="CourseSections"/>);
/// from every state reached at a section's start, the runner tries each lane worth heading for, and the
/// tries that meet the same set of pieces count as one choice. States with the same lane and number are
/// merged, adding up how many plans lead to them, so the count of distinct winning plans stays exact
/// unless the state cap is reached. The search also drives the level once without any steering.
/// <para>
/// The states of a section are tried on several threads at once; what they found is then taken in the
/// states' order, so the plan, the counts and the furthest failure are the same as one thread's.
/// </para>
/// </summary>
public sealed class LanePlanner
{
    private readonly PlannerOptions _options;
    private readonly ConcurrentBag<RunnerSimulation> _pool = new();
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

    private static LanePlan PlanOf(SearchState last)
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

    private static int DecisionsOf(SearchState last)
    {
        var n = 0;
        for (var node = last; node.Parent is not null; node = node.Parent)
        {
            if (node.Choices > 1)
                n++;
        }
        return n;
    }

    /// <summary>Sections with at least this many states are tried on several threads.</summary>
    private const int ParallelFrom = 8;

    /// <summary>
    /// Threads a section is tried on at most. More gain little, and a process under a 4 GB address-space cap
    /// (the telemetry tool's simulated players) ran out of memory with eight threads allocating at once.
    /// </summary>
    private static readonly ParallelOptions Threads = new() { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) };

    private RunnerSimulation Rent(CourseModel model) =>
        _pool.TryTake(out var sim) ? sim : new RunnerSimulation(model, _options.SpeedMultiplier);

    /// <summary>
    /// One search over a course, section by section: the states reached at the current section's start,
    /// the runs that reached the goal, and the run that got furthest when none does.
    /// </summary>
    private sealed class Search(LanePlanner planner, CourseModel model)
    {
        private readonly List<SearchState> _finished = new();
        private readonly Dictionary<(int, int, RunOutcome, RunnerPhase), SearchState> _next = new();
        private readonly List<Tries> _tries = new();
        private bool _capped;
        private RunOutcome _bestFailure = RunOutcome.Broken;
        private float _furthest;
        private SearchState? _furthestNode;
        private long _runs;
        private long _steps;
        private int _peakStates = 1;

        /// <summary>The states at the start of the section to come.</summary>
        public List<SearchState> States { get; private set; } = [new(new RunnerSimulation(model, planner._options.SpeedMultiplier), 1, null, 0f, 0f, 1)];

        /// <summary>Runs every state through the section from <paramref name="start"/> to <paramref name="end"/> toward each of <paramref name="targets"/>.</summary>
        public void Section(float start, float end, float[] targets)
        {
            _next.Clear();
            var states = States;
            while (_tries.Count < states.Count)
                _tries.Add(new Tries());
            if (planner._options.Parallel && states.Count >= ParallelFrom)
                Parallel.For(0, states.Count, Threads, i => Choose(states[i], end, targets, _tries[i]));
            else
            {
                for (var i = 0; i < states.Count; i++)
                    Choose(states[i], end, targets, _tries[i]);
            }
            // In the states' order, as one thread would have met them.
            for (var i = 0; i < states.Count; i++)
            {
                var tries = _tries[i];
                _runs += tries.Runs;
                _steps += tries.Steps;
                if (tries.Failed && tries.FailureZ > _furthest)
                {
                    _furthest = tries.FailureZ;
                    _bestFailure = tries.FailureOutcome;
                    _furthestNode = new SearchState(null, 0, states[i], start, tries.FailureTarget, 1);
                }
                Advance(states[i], start, tries);
            }
            ReleaseStates();
            States = new List<SearchState>(_next.Values);
            _peakStates = Math.Max(_peakStates, States.Count);
            Cap();
        }

        /// <summary>
        /// Step 1: the distinct choices from <paramref name="state"/>: the tries that meet the same set of
        /// pieces are one choice, and the best of them stands for it. A try that fails is kept only as the
        /// state's furthest failure; one that hangs on a hair's breadth is no choice at all. Touches nothing
        /// but <paramref name="tries"/> and the pool, so states can be tried side by side.
        /// </summary>
        private void Choose(SearchState state, float end, float[] targets, Tries tries)
        {
            tries.Clear();
            foreach (var target in targets)
            {
                var sim = planner.Rent(model);
                sim.CopyFrom(state.Sim!);
                sim.ClearContacts();
                var outcome = sim.RunTo(end, target, planner._options.MaxShift);
                tries.Runs++;
                tries.Steps += sim.Steps - state.Sim!.Steps;
                if (outcome is RunOutcome.Broken or RunOutcome.Dropped or RunOutcome.TimedOut)
                {
                    // The first of the furthest, as the search keeps it.
                    if (!tries.Failed || sim.Z > tries.FailureZ)
                        (tries.Failed, tries.FailureZ, tries.FailureOutcome, tries.FailureTarget) = (true, sim.Z, outcome, target);
                    planner._pool.Add(sim);
                    continue;
                }
                var key = (sim.ContactHash, outcome);
                var known = tries.Index.TryGetValue(key, out var slot);
                // A try no better than the one standing for its choice is dropped whether it is robust or not,
                // so only a try that would stand is probed to either side.
                if ((known && !Better(sim, tries.Choices[slot].Sim)) || !Robust(state.Sim!, target, end, sim, tries))
                {
                    planner._pool.Add(sim);
                    continue;
                }
                if (known)
                {
                    planner._pool.Add(tries.Choices[slot].Sim);
                    tries.Choices[slot] = (sim, target);
                }
                else
                {
                    tries.Index[key] = tries.Choices.Count;
                    tries.Choices.Add((sim, target));
                }
            }
        }

        /// <summary>Step 2: each choice ends at the goal or becomes a state of the next section, merged with equal states.</summary>
        private void Advance(SearchState state, float start, Tries tries)
        {
            var choices = tries.Choices.Count;
            foreach (var (sim, target) in tries.Choices)
            {
                if (sim.Outcome == RunOutcome.Completed)
                {
                    _finished.Add(new SearchState(sim, state.Count, state, start, target, choices));
                    continue;
                }
                var key = ((int)MathF.Round(sim.X * 10f), sim.Number, sim.Outcome, sim.Phase);
                if (_next.TryGetValue(key, out var merged))
                {
                    merged.Count += state.Count;
                    planner._pool.Add(sim);
                }
                else
                {
                    _next[key] = new SearchState(sim, state.Count, state, start, target, choices);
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
                planner._pool.Add(States[i].Sim!);
            States.RemoveRange(max, States.Count - max);
        }

        /// <summary>
        /// Whether heading for <paramref name="target"/> still meets the same pieces, and survives, when the bot
        /// ends up a little to either side: a choice that hangs on a hair's breadth is not one a bot or a player
        /// can make reliably in the game.
        /// </summary>
        private bool Robust(RunnerSimulation from, float target, float end, RunnerSimulation result, Tries tries)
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
                tries.Runs++;
                tries.Steps += probe.Steps - from.Steps;
                var same = outcome == result.Outcome && probe.ContactHash == result.ContactHash;
                planner._pool.Add(probe);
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
                    planner._pool.Add(state.Sim);
                state.Sim = null;
            }
        }

        /// <summary>Returns the finished runs' simulations to the pool, once the report is made.</summary>
        public void ReleaseFinished()
        {
            foreach (var node in _finished)
            {
                planner._pool.Add(node.Sim!);
                node.Sim = null;
            }
        }

        /// <summary>The best finished run, the count of winning plans, and the furthest failure when none won.</summary>
        public PlanReport Report(RunnerSimulation straight, int sections)
        {
            SearchState? best = null;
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
                SimulatedSteps = _steps,
                PeakStates = _peakStates,
            };
        }
    }

    /// <summary>What one state's tries in one section found: its choices in the order first met, and its furthest failure.</summary>
    private sealed class Tries
    {
        public readonly Dictionary<(ulong, RunOutcome), int> Index = new();
        public readonly List<(RunnerSimulation Sim, float Target)> Choices = new();
        public bool Failed;
        public float FailureZ;
        public RunOutcome FailureOutcome;
        public float FailureTarget;
        public long Runs;
        public long Steps;

        public void Clear()
        {
            Steps = 0;
            Index.Clear();
            Choices.Clear();
            Failed = false;
            Runs = 0;
        }
    }

    private sealed class SearchState(RunnerSimulation? sim, long count, SearchState? parent, float start, float target, int choices)
    {
        public RunnerSimulation? Sim = sim;
        public long Count = count;
        public readonly SearchState? Parent = parent;
        public readonly float Start = start;
        public readonly float Target = target;
        public readonly int Choices = choices;
    }
}
