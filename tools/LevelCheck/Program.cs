using RunningSum.Engine.Content;
using RunningSum.Tools.LevelCheck;
using RunningSum.Tools.Shared;

// LevelCheck: plays every level of the game's tables with the planning bot and fails when one cannot be
// completed, can be completed without steering, or does not load. --help lists the options.
var options = new CheckOptions();
var commandLine = new ToolCommandLine("LevelCheck", "plays every level of the game's tables and fails on one that cannot be won, needs no decision or does not load")
    .Text("--tables", "A,B", "the tables to check (default: Tamble,Tamble_long)", v => options.Tables = v.Split(',', StringSplitOptions.RemoveEmptyEntries))
    .Text("--preview", "DIR", "also write a top-down PNG of each level into DIR", v => options.PreviewFolder = v)
    .Flag("--no-game", "check with the planner alone, without playing the levels in the game scene", () => options.PlayInGame = false)
    .Text("--content", "DIR", "the content root (default: the repository's content/)", v => options.ContentRoot = v)
    .Integer("--jobs", "levels checked at once (default: one per processor)", 1, 1024, v => options.Jobs = v);
if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
    return exit;
var root = options.ContentRoot ?? ResourceLoader.FindContentRoot();
if (!Directory.Exists(root))
{
    Console.Error.WriteLine("LevelCheck: content folder not found: " + root);
    return 2;
}
return new CheckRun(new ResourceLoader(root), options, Console.Out).Run();
