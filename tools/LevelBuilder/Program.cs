using System.Globalization;
using RunningSum.Engine.Content;
using RunningSum.Tools.LevelBuilder;

// LevelBuilder: writes the level templates and tables under content/.
//   (no arguments)                  build every table: the hand-made scripts and the generated levels
//   --table NAME                    build only that table
//   --script FILE --out PATH        write one level from a script to the resource PATH (e.g. Levels/Dev/Try)
//   --generate --seed N --difficulty D --out PATH
//                                   write one generated level
//   --content DIR                   the content root to write into (default: the repository's content/)
string? content = null, script = null, output = null, table = null;
int? seed = null;
float? difficulty = null;
var generate = false;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--content": content = Next(); break;
        case "--script": script = Next(); break;
        case "--out": output = Next(); break;
        case "--table": table = Next(); break;
        case "--generate": generate = true; break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--difficulty": difficulty = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("LevelBuilder: unknown option " + args[i]);
            return 2;
    }
}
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
    return script is not null
        ? builder.BuildScript(script, output)
        : builder.BuildGenerated(seed ?? 1, difficulty ?? 0.5f, output);
}
return builder.BuildTables(table);
