/*
 * Turns level scripts and seeded generator output into template files, and writes the tables that
 * list their paths. Each blueprint goes through WriteAndPlan, which makes its JSON, reads that
 * text back and lets the planner report on it; Acceptance then judges the report. BuildTables
 * handles whole tables and returns 1 if a level was refused, while BuildScript and BuildGenerated
 * save a single level whatever the verdict and just print it. The constructor loads the number
 * data through the content root's loader, so that data is needed before a level can be built.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using RunningSum.Engine.Content;
using RunningSum.Game.Play.Autoplay;
using RunningSum.Game.Play.Numbers;
using RunningSum.Game.Play.Templates;
using RunningSum.Tools.LevelBuilder.Blueprints;
using RunningSum.Tools.LevelBuilder.Generation;
using RunningSum.Tools.LevelBuilder.Output;

namespace RunningSum.Tools.LevelBuilder;

/// <summary>
/// Builds the game's level content: each table's opening levels from their scripts, then generated levels,
/// each tried seed after seed until the planner accepts it; writes the templates and the tables.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>Seeds tried per generated level before giving up.</summary>
    private const int MaxTries = 400;

    /// <summary>The tables of the game.</summary>
    public static readonly TableRecipe[] Recipes =
    [
        new("Tamble", 30, Tutorials(), "Levels/Tamble", 1000, 0.1f, 0.85f, 5, 0.12f),
        new("Tamble_long", 60, Tutorials(), "Levels/Tamble_long", 5000, 0.05f, 1f, 6, 0.1f),
    ];

    private readonly string _root;
    private readonly string _scripts;
    private readonly ResourceLoader _resources;
    private readonly PieceRegistry _pieces = PieceRegistry.CreateDefault();
    private readonly NumberFootprint _footprint;

    public ContentBuilder(string contentRoot, string scriptFolder)
    {
        _root = contentRoot;
        _scripts = scriptFolder;
        _resources = new ResourceLoader(contentRoot);
        _footprint = NumberFootprint.From(NumberData.Load(_resources));
    }

    /// <summary>The hand-made opening levels shared by both tables: one idea each.</summary>
    private static string[] Tutorials() =>
    [
        "Levels/Tamble/Level001", "Levels/Tamble/Level002", "Levels/Tamble/Level003", "Levels/Tamble/Level004",
        "Levels/Tamble/Level005", "Levels/Tamble/Level006", "Levels/Tamble/Level007",
    ];

    /// <summary>Builds every table, or only <paramref name="only"/>; returns the exit code.</summary>
    public int BuildTables(string? only)
    {
        var clock = Stopwatch.StartNew();
        var failures = 0;
        // Resource paths handled so far in this call, kept across recipes so that opening levels
        // shared by two tables are built once.
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var recipe in Recipes)
        {
            if (only is not null && recipe.Name != only)
                continue;
            // Both arrays are indexed by level number minus one; the opening loop fills the front
            // and the loop after the parallel part fills the rest.
            var paths = new string[recipe.Count];
            var lines = new string[recipe.Count];
            for (var i = 0; i < recipe.OpeningPaths.Length; i++)
            {
                var path = recipe.OpeningPaths[i];
                paths[i] = path;
                // Add returns false when an earlier table has already built this path; the level
                // is then listed again without being parsed, planned or counted a second time.
                if (!written.Add(path))
                {
                    lines[i] = Line(i + 1, path, "(shared)", null, null);
                    continue;
                }
                // The script is found by position in the table, not by resource path: i = 0 reads
                // Tutorial01.level.
                var file = Path.Combine(_scripts, "Tutorial" + (i + 1).ToString("00", CultureInfo.InvariantCulture) + ".level");
                var blueprint = BlueprintScript.Parse(File.ReadAllText(file), path);
                var (json, report) = WriteAndPlan(new LevelWriter(_resources, _pieces), blueprint);
                // The difficulty of 0 has no effect here, since tutorials are held to fixed
                // minimums of 2 panels and 1 decision.
                var verdict = Acceptance.Judge(report, GoalLayout.Game, 0f, tutorial: true);
                if (verdict is not null)
                    failures++;
                // An opening level is saved even when refused; the refusal shows in its line and
                // in the exit code.
                Save(path, json);
                lines[i] = Line(i + 1, path, blueprint.Title, report, verdict);
            }
            // Gives each worker thread its own writer and registry, so that no writer serves two
            // levels at once.
            var writers = new ThreadLocal<LevelWriter>(() => new LevelWriter(_resources, PieceRegistry.CreateDefault()));
            var results = new ConcurrentDictionary<int, (string Json, string Line, bool Ok)>();
            // Iterations finish in any order, so they only store results by index; saving,
            // counting failures and filling the arrays wait for the sequential loop below, which
            // needs no locks.
            Parallel.For(recipe.OpeningPaths.Length, recipe.Count, i =>
            {
                var number = i + 1;
                var path = recipe.GeneratedFolder + "/Level" + number.ToString("000", CultureInfo.InvariantCulture);
                var d = recipe.DifficultyAt(number);
                string? best = null;
                string? reason = null;
                PlanReport? bestReport = null;
                LevelBlueprint? bestBlueprint = null;
                // Seeds are tried in a fixed order and the first accepted one ends the search, so
                // the chosen level does not depend on thread timing; "best" means first accepted,
                // not highest scoring.
                for (var t = 0; t < MaxTries; t++)
                {
                    // Level 8 on its third try (t = 2) gets SeedBase + 776 + 15838. As 97 and 7919
                    // share no factor, two levels of a table could only meet on a seed if their
                    // numbers were 7919 apart. Changing either factor changes the generated
                    // levels.
                    var settings = new GeneratorSettings
                    {
                        Seed = recipe.SeedBase + number * 97 + t * 7919,
                        Difficulty = d,
                        Path = path,
                        TargetSeconds = recipe.TargetSecondsAt(number),
                    };
                    var blueprint = LevelGenerator.Generate(settings);
                    var (json, report) = WriteAndPlan(writers.Value!, blueprint);
                    // Judged at the difficulty it was generated for, so demands rise along the
                    // table: difficulty 1 asks for 7 panels and 6 decisions. After a failed
                    // search, reason holds the last refusal only.
                    reason = Acceptance.Judge(report, GoalLayout.Game, d, tutorial: false);
                    if (reason is null)
                    {
                        best = json;
                        bestReport = report;
                        bestBlueprint = blueprint;
                        break;
                    }
                }
                results[i] = best is null
                    ? (string.Empty, Line(number, path, "no acceptable seed (last: " + reason + ")", null, reason), false)
                    : (best, Line(number, path, bestBlueprint!.Title, bestReport, null), true);
            });
            // Parallel.For returns only when its iterations are done, so each index looked up here
            // has a result.
            for (var i = recipe.OpeningPaths.Length; i < recipe.Count; i++)
            {
                var (json, line, ok) = results[i];
                // Must be formed exactly as the path given to the generator above, since the
                // template is saved under this one.
                paths[i] = recipe.GeneratedFolder + "/Level" + (i + 1).ToString("000", CultureInfo.InvariantCulture);
                if (ok)
                    Save(paths[i], json);
                else
                    failures++;
                lines[i] = line;
            }
            // Save creates missing folders but this call does not, so LevelTables must already
            // exist under the content root.
            File.WriteAllText(Path.Combine(_root, "LevelTables", recipe.Name + ".json"), TableWriter.Write(paths));
            Console.WriteLine("Table " + recipe.Name + ": " + recipe.Count + " levels");
            foreach (var line in lines)
                Console.WriteLine(line);
        }
        Console.WriteLine("Built in " + clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s; "
            + (failures == 0 ? "every level accepted" : failures + " level(s) not accepted"));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Writes one scripted level to the resource path <paramref name="path"/>.</summary>
    public int BuildScript(string file, string path)
    {
        var blueprint = BlueprintScript.Parse(File.ReadAllText(file), path);
        var (json, report) = WriteAndPlan(new LevelWriter(_resources, _pieces), blueprint);
        Save(path, json);
        // The verdict is only printed, so a refused script still gives exit code 0 and can be
        // inspected as a saved level.
        Console.WriteLine(Line(1, path, blueprint.Title, report, Acceptance.Judge(report, GoalLayout.Game, 0f, tutorial: true)));
        return 0;
    }

    /// <summary>Writes one generated level to the resource path <paramref name="path"/>.</summary>
    public int BuildGenerated(int seed, float difficulty, string path)
    {
        // TargetSeconds is left at its default of 32, so the same seed and difficulty can give a
        // different level here than in a table, where the recipe sets the time.
        var blueprint = LevelGenerator.Generate(new GeneratorSettings { Seed = seed, Difficulty = difficulty, Path = path });
        var (json, report) = WriteAndPlan(new LevelWriter(_resources, _pieces), blueprint);
        Save(path, json);
        Console.WriteLine(Line(1, path, blueprint.Title, report, Acceptance.Judge(report, GoalLayout.Game, difficulty, tutorial: false)));
        return 0;
    }

    /// <summary>The template text of <paramref name="blueprint"/> and the planner's report on it, read back as the game reads it.</summary>
    private (string Json, PlanReport Report) WriteAndPlan(LevelWriter writer, LevelBlueprint blueprint)
    {
        var json = writer.Write(blueprint);
        var errors = new List<string>();
        // Planning the text as read back, not the blueprint, makes writer mistakes show up. A null
        // document throws instead of counting as a refusal; from the parallel loop it surfaces
        // inside an AggregateException.
        var document = LevelTemplateReader.Read(json, blueprint.Path, _pieces, errors)
            ?? throw new InvalidOperationException("The written level does not read back: " + string.Join("; ", errors));
        // Uses the same goal layout as the Judge calls, so planned panel counts and the acceptance
        // limits refer to one goal.
        var model = CourseModelBuilder.FromDocument(document, _footprint, GoalLayout.Game);
        var clock = Stopwatch.StartNew();
        var report = new LanePlanner().Plan(model);
        // Setting the variable to any non-empty value turns timing on. In a table build these
        // lines come from several threads, so their order varies.
        if (Environment.GetEnvironmentVariable("LEVELBUILDER_TIMING") is not null)
            Console.WriteLine(blueprint.Path + ": planned in " + clock.Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms, "
                + model.Pieces.Length + " pieces, " + report.Sections + " sections");
        return (json, report);
    }

    /// <summary>
    /// The resource path has no extension: "Levels/Tamble/Level001" becomes
    /// Levels/Tamble/Level001.json below the root. An existing file is overwritten.
    /// </summary>
    private void Save(string path, string json)
    {
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Without a report, as for shared levels and failed searches, only the title is shown; verdict
    /// is ignored then, so the caller puts the reason into the title.
    /// </summary>
    private static string Line(int number, string path, string title, PlanReport? r, string? verdict)
    {
        var head = number.ToString("00", CultureInfo.InvariantCulture) + " " + path;
        if (r is null)
            return head + "  " + title;
        // Slot 7 stays empty for an accepted level; a refused one shows the reason, and where the
        // run fell short only if no plan completed the course.
        return string.Format(CultureInfo.InvariantCulture, "{0}  best {1} ({2} panels) in {3:0.0} s, {4} winning plans, {5} decisions, straight {6}{7}  — {8}",
            head, r.BestGoalNumber, r.BestPanels, r.BestPlayTime, r.WinningPlans, r.DecisionSections, r.StraightOutcome,
            verdict is null ? string.Empty : "  NOT ACCEPTED: " + verdict
                + (r.Completed ? string.Empty : " (furthest run ends " + r.BestFailure + " at z " + r.FurthestZ.ToString("0.0", CultureInfo.InvariantCulture) + ")"), title);
    }
}
