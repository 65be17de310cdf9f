/*
 * Parses the options, checks the content folder and hands over to ContentBuilder for a single
 * level or the tables. The option callbacks only store values, so nothing is built until parsing
 * and the folder check have succeeded. The exit code is 1 for a missing folder, 2 for a missing
 * --out, and otherwise whatever the parser or builder returns.
 */
using RunningSum.Engine.Content;
using RunningSum.Tools.LevelBuilder;
using RunningSum.Tools.Shared;

// LevelBuilder: writes the level templates and tables under content/: every table without options, one table,
// or one level from a script or the seeded generator. --help lists the options.
string? content = null, script = null, output = null, table = null;
// Null means not given; the default is filled in only where the generated level is built.
int? seed = null;
float? difficulty = null;
var generate = false;
var commandLine = new ToolCommandLine("LevelBuilder", "writes the level templates and tables under content/ (no options: every table)")
    .Text("--table", "NAME", "build only that table", v => table = v)
    .Text("--script", "FILE", "write one level from a script (with --out)", v => script = v)
    .Flag("--generate", "write one generated level (with --seed, --difficulty, --out)", () => generate = true)
    .Integer("--seed", "seed of the generated level (default 1)", int.MinValue, int.MaxValue, v => seed = v)
    .Number("--difficulty", "difficulty of the generated level, 0 to 1 (default 0.5)", 0f, 1f, v => difficulty = v)
    .Text("--out", "PATH", "the resource path of the one level written (e.g. Levels/Dev/Try)", v => output = v)
    .Text("--content", "DIR", "the content root to write into (default: the repository's content/)", v => content = v);
if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
    return exit;
var root = content ?? ResourceLoader.FindContentRoot();
if (!Directory.Exists(root))
{
    Console.Error.WriteLine("LevelBuilder: content folder not found: " + root);
    return 1;
}
var builder = new ContentBuilder(root, Path.Combine(AppContext.BaseDirectory, "Scripts"));
if (script is not null || generate)
{
    if (output is null)
    {
        Console.Error.WriteLine("LevelBuilder: --out PATH is needed");
        return 2;
    }
    // A script wins when --generate is given too, and seed and difficulty then go unused.
    return script is not null
        ? builder.BuildScript(script, output)
        : builder.BuildGenerated(seed ?? 1, difficulty ?? 0.5f, output);
}
// A null table name asks for all tables.
return builder.BuildTables(table);
