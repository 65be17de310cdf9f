using RunningSum.Engine.Content;
using RunningSum.Tools.LevelCheck;

// LevelCheck: plays every level of the game's tables with the planning bot and fails when one cannot be
// completed, can be completed without steering, or does not load.
//   --tables A,B      the tables to check (default: Tamble,Tamble_long)
//   --preview DIR     also write a top-down PNG of each level into DIR
//   --no-game         check with the planner alone, without playing the levels in the game scene
//   --content DIR     the content root (default: the repository's content/)
//   --jobs N          levels checked at once (default: one per processor)
var options = new CheckOptions();
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--tables": options.Tables = Next().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
        case "--preview": options.PreviewFolder = Next(); break;
        case "--no-game": options.PlayInGame = false; break;
        case "--content": options.ContentRoot = Next(); break;
        case "--jobs": options.Jobs = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--help" or "-h":
            Console.WriteLine("LevelCheck [--tables A,B] [--preview DIR] [--no-game] [--content DIR] [--jobs N]");
            return 0;
        default:
            Console.Error.WriteLine("LevelCheck: unknown option " + args[i]);
            return 2;
    }
}
var root = options.ContentRoot ?? ResourceLoader.FindContentRoot();
if (!Directory.Exists(root))
{
    Console.Error.WriteLine("LevelCheck: content folder not found: " + root);
    return 2;
}
return new CheckRun(new ResourceLoader(root), options, Console.Out).Run();
