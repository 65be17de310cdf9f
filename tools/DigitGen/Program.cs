// DigitGen: writes the ten digit models and their band extents to content/Numbers/NumberData.json.
// Usage: dotnet run --project tools/DigitGen -- --help
// Without an output path the file goes below the directory holding RunningSum.sln, searching upwards from here.
using RunningSum.Tools.DigitGen;
using RunningSum.Tools.Shared;

string? output = null, preview = null;
var commandLine = new ToolCommandLine("DigitGen", "writes the ten digit models and their band extents to content/Numbers/NumberData.json")
    .Positional("OUTPUT", "the file to write (default: content/Numbers/NumberData.json of the repository above the working folder)", v => output = v)
    .Text("--preview", "FILE", "also draw the digits into a PNG image", v => preview = v);
// Parse gives null when the run should go on; any other value is the exit code, returned before
// digits are generated.
if (commandLine.Parse(args, Console.Out, Console.Error) is { } exit)
    return exit;

if (output == null)
{
    // The search begins at the working folder, not at the tool's own, so a start outside the
    // repository ends with code 2 unless OUTPUT is given.
    string? root = FindRepositoryRoot(Directory.GetCurrentDirectory());
    if (root == null)
    {
        Console.Error.WriteLine("DigitGen: RunningSum.sln not found above the current directory; pass the output path.");
        return 2;
    }
    output = Path.Combine(root, DigitModelGenerator.RelativeOutputPath);
}

IReadOnlyList<DigitModel> digits = DigitModelGenerator.Generate();
// GetFullPath comes first because a bare name such as "digits.json" has an empty directory part,
// which CreateDirectory rejects with an exception; made absolute, it leads to the working folder.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, RunningSum.Tools.DigitGen.Output.NumberDataJson.Write(digits));
foreach (DigitModel d in digits)
{
    // Bounds are divided by Scale for this printout only; the JSON is already written.
    double width = (d.Outline.Bounds.right - d.Outline.Bounds.left) / RunningSum.Tools.DigitGen.Outline.GlyphOutline.Scale;
    Console.WriteLine($"{d.Value}: {d.Mesh.TriangleCount} triangles, {d.Mesh.VertexCount} vertices, {d.Outline.Rings.Count} rings, width {width:0.000}");
}
Console.WriteLine($"wrote {output}");
if (preview != null)
{
    RunningSum.Tools.DigitGen.Preview.PreviewRenderer.Render(digits, preview);
    Console.WriteLine($"wrote {preview}");
}
return 0;

static string? FindRepositoryRoot(string from)
{
    // Tests the starting folder itself and then its parents, so the nearest match wins; Parent is
    // null at the root, which ends the loop.
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return dir.FullName;
    return null;
}
