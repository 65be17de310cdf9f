/*
 * Checks the levels of the chosen tables and prints a report whose result becomes the exit code.
 * Run loads one table at a time, checks its levels in parallel, then returns to the calling thread
 * to add up playback times and let Report print the rows. Workers share only the verdict array,
 * where each writes its own slot, and a concurrent bag of timings. Failures from loading, from
 * levels and from piece coverage go into one count, and any of them makes the run fail.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Flow;
using RunningSum.Tools.LevelCheck.Preview;

namespace RunningSum.Tools.LevelCheck;

/// <summary>One run of the check over the chosen tables: checks, plays, reports, and gives the exit code.</summary>
public sealed class CheckRun
{
    private static readonly CoursePieceKind[] AllKinds = Enum.GetValues<CoursePieceKind>();

    private readonly ResourceLoader _resources;
    private readonly CheckOptions _options;
    private readonly TextWriter _out;

    public CheckRun(ResourceLoader resources, CheckOptions options, TextWriter output)
    {
        _resources = resources;
        _options = options;
        _out = output;
    }

    /// <summary>Checks every table; 0 when every level passes, 1 otherwise.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        var checker = new LevelChecker(_resources);
        var failures = 0;
        var levels = 0;
        double gameSeconds = 0, gameWall = 0;
        var gameRuns = 0;
        if (_options.PreviewFolder is { } folder)
            Directory.CreateDirectory(folder);
        foreach (var tableName in _options.Tables)
        {
            var entries = checker.LoadTable(tableName, out var tableError);
            if (entries is null)
            {
                _out.WriteLine("Table " + tableName + ": DOES NOT LOAD: " + tableError);
                // A table that does not load counts as one failure and adds nothing to the level
                // total; the remaining tables are still checked.
                failures++;
                continue;
            }
            // Indexed by entry, so workers need no lock and the report keeps play order whichever
            // level finishes first.
            var verdicts = new LevelVerdict[entries.Count];
            var wall = new ConcurrentBag<double>();
            // The floor of 1 matters because a limit of 0 is rejected by ParallelOptions and -1
            // would mean no limit. The call returns only when all entries are done, so the code
            // after it can read the results freely.
            Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, _options.Jobs) }, i =>
            {
                var verdict = checker.CheckTemplate(entries[i].loadPath, i + 1);
                if (_options.PlayInGame)
                {
                    // Only the playback is timed, so the per-thread speed printed at the end
                    // leaves out planning and previews.
                    var started = Stopwatch.GetTimestamp();
                    checker.PlayInGame(verdict, tableName);
                    wall.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
                }
                // A preview needs a model; a level without one is skipped here and still gets its
                // row in the report.
                if (_options.PreviewFolder is { } dir && verdict.Model is { } model)
                {
                    // The entry is padded to three digits so files sort in play order: i = 6 of
                    // table "Tamble" gives "Tamble_007.png".
                    var name = tableName + "_" + (i + 1).ToString("000", CultureInfo.InvariantCulture) + ".png";
                    // The preview's font has digits only: entry, then the best number at the goal.
                    var title = (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + (verdict.Plan?.BestGoalNumber ?? -1).ToString(CultureInfo.InvariantCulture);
                    TopDownPreview.Write(model, verdict.Plan?.BestPlan, title, Path.Combine(dir, name), LevelThemes.For(i, entries.Count));
                }
                verdicts[i] = verdict;
            });
            // Log lines written by the levels' scenes on worker threads.
            Log.FlushPending();
            levels += verdicts.Length;
            foreach (var v in verdicts)
            {
                // Frames are turned into simulated seconds at 60 a second, so 1800 frames count as
                // 30 s. The steered and the idle run are added separately, since either may be
                // absent.
                if (v.Game is { } g)
                {
                    gameSeconds += g.Frames / 60.0;
                    gameRuns++;
                }
                if (v.GameStraight is { } s)
                {
                    gameSeconds += s.Frames / 60.0;
                    gameRuns++;
                }
            }
            foreach (var w in wall)
                gameWall += w;
            failures += Report(tableName, verdicts);
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        _out.WriteLine();
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture, "Checked {0} levels of {1} table(s) in {2:0.0} s: {3}",
            levels, _options.Tables.Length, elapsed, failures == 0 ? "all pass" : failures + " FAILED"));
        // The two rates divide the same simulated time differently. With 1200 simulated s, 10 s of
        // playback summed over the threads and a check lasting 5 s, the line shows 120 per thread
        // and 240 overall. The tiny lower bound keeps a zero time from dividing.
        if (gameRuns > 0)
            _out.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Game playback: {0} runs, {1:0} simulated s; {2:0} simulated s per wall-clock s on each thread, {3:0} over the whole check ({4} threads, planning included)",
                gameRuns, gameSeconds, gameSeconds / Math.Max(1e-9, gameWall), gameSeconds / Math.Max(1e-9, elapsed), Math.Min(_options.Jobs, Environment.ProcessorCount)));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The game's run without steering: a level passes only when it fails, so a failure reads as what was
    /// asked for, not as a fault beside the row's "all pass".
    /// </summary>
    internal static string IdleRun(string outcome, string? cause) => outcome == "failed"
        ? "idle run fails as required" + (cause is null ? string.Empty : " (" + cause + ")")
        : "idle run " + outcome;

    /// <summary>Prints one table's verdicts; returns how many failed.</summary>
    private int Report(string tableName, LevelVerdict[] verdicts)
    {
        _out.WriteLine();
        _out.WriteLine("Table " + tableName + ": " + verdicts.Length + " levels");
        _out.WriteLine(" #  level                          goal no. panels  time s  poor run  winning plans  decisions  idle run  game: bot number/panels time, idle run");
        var failed = 0;
        // Pieces of each kind, summed over the table's levels for the coverage line.
        var kinds = new Dictionary<CoursePieceKind, int>();
        foreach (var v in verdicts)
        {
            var p = v.Plan;
            var game = v.Game is { } g
                ? string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2} {3:0.0} s, {4}", g.Outcome, g.FinalNumber, g.PanelsBroken, g.Seconds,
                    v.GameStraight is { } s ? IdleRun(s.Outcome, s.Cause) : "-")
                : "-";
            // Without a plan there are no figures to show, so the row holds only entry and path,
            // followed by the failure text if the level did not pass.
            var line = p is null
                ? string.Format(CultureInfo.InvariantCulture, "{0,2}  {1,-30}", v.Entry, v.Path)
                : string.Format(CultureInfo.InvariantCulture, "{0,2}  {1,-30} {2,8} {3,6} {4,7:0.0} {5,6}/{6} {7,14}{8} {9,10}  {10,-8}  {11}",
                    v.Entry, v.Path, p.BestGoalNumber, p.BestPanels, p.BestPlayTime,
                    p.WorstWinningGoalNumber, v.Model is { } mm ? mm.Goal.PanelsBroken(p.WorstWinningGoalNumber) : 0,
                    p.WinningPlans, p.PlansCapped ? "+" : " ",
                    p.DecisionSections, p.StraightOutcome.ToString().ToLowerInvariant(), game);
            if (!v.Passed)
            {
                line += "  FAIL: " + v.Message;
                failed++;
            }
            else if (v.OffPace)
            {
                // Reached only by levels that passed, so an odd play time is a remark and does not
                // add to the failures.
                line += "  (play time outside 20 to 45 s)";
            }
            _out.WriteLine(line);
            if (v.Model is { } m)
            {
                // Levels without a model contribute nothing, so a kind used only in such a level
                // is reported as missing.
                foreach (var kind in AllKinds)
                    kinds[kind] = kinds.GetValueOrDefault(kind) + m.Count(kind);
            }
        }
        var coverage = new List<string>();
        var missing = new List<string>();
        foreach (var kind in AllKinds)
        {
            var n = kinds.GetValueOrDefault(kind);
            coverage.Add(kind.ToString().ToLowerInvariant() + " " + n.ToString(CultureInfo.InvariantCulture));
            // Walking all kinds, not just the ones tallied, is what brings out a kind with a count
            // of zero.
            if (n == 0)
                missing.Add(kind.ToString().ToLowerInvariant());
        }
        _out.WriteLine("Pieces: " + string.Join(", ", coverage) + (missing.Count > 0 ? "  FAIL: never used: " + string.Join(", ", missing) : string.Empty));
        // Missing kinds add one failure per table however many there are. A table whose levels all
        // pass can therefore still fail, and the total can exceed the number of failed levels.
        if (missing.Count > 0)
            failed++;
        _out.WriteLine("(idle run: the run without steering, which every level must fail."
            + " time: until the runner is stopped in the goal, as planned; game time adds the 2 s completion sequence. poor run: the smallest number a winning plan brings, and its panels."
            + " +: the plan count is a lower bound, the search kept only the strongest states.)");
        return failed;
    }
}
