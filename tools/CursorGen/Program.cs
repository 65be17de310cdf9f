// CursorGen: paints the touch cursor's images (hand, pressed hand, ripple, centre marker) into content/.
// Usage: dotnet run --project tools/CursorGen -- --help
// Without an argument the content directory is found next to RunningSum.sln, searching upwards from here.
using RunningSum.Tools.CursorGen;
using RunningSum.Tools.Shared;

string? contentRoot = null;
var commandLine = new ToolCommandLine("CursorGen", "paints the touch cursor's images (hand, pressed hand, ripple, centre marker) into content/")
    .Positional("CONTENT", "the content folder to write into (default: content/ of the repository above the working folder)", v => contentRoot = v);
if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
    return exit;
contentRoot ??= FindContentRoot(Directory.GetCurrentDirectory());
if (contentRoot == null)
{
    Console.Error.WriteLine("CursorGen: RunningSum.sln not found above the current directory; pass the content directory.");
    return 2;
}
CursorArt.WriteAll(contentRoot, Console.Out);
Console.WriteLine($"wrote {CursorArt.Images.Count} images under {contentRoot}; the hand's hot spot is ({HandArt.HotSpot.X:0.####}, {HandArt.HotSpot.Y:0.####})");
return 0;

static string? FindContentRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return Path.Combine(dir.FullName, "content");
    return null;
}
