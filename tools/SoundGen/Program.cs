// SoundGen: writes the game's sound clips into content/Sounds.
// Usage: dotnet run --project tools/SoundGen -- --help
// Without an argument the content directory is found next to RunningSum.sln, searching upwards from here.
using RunningSum.Tools.Shared;
using RunningSum.Tools.SoundGen;

string? contentRoot = null;
var commandLine = new ToolCommandLine("SoundGen", "writes the game's sound clips into content/Sounds")
    .Positional("CONTENT", "the content folder to write into (default: content/ of the repository above the working folder)", v => contentRoot = v);
if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
    return exit;
contentRoot ??= FindContentRoot(Directory.GetCurrentDirectory());
if (contentRoot == null)
{
    Console.Error.WriteLine("SoundGen: RunningSum.sln not found above the current directory; pass the content directory.");
    return 2;
}
SoundCatalog.WriteAll(contentRoot, Console.Out);
Console.WriteLine($"wrote {SoundCatalog.Names.Count} clips under {contentRoot}");
return 0;

static string? FindContentRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return Path.Combine(dir.FullName, "content");
    return null;
}
