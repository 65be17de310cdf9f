// DigitGen: writes the ten digit models and their band extents to content/Numbers/NumberData.json.
// Usage: dotnet run --project tools/DigitGen -- [output-path] [--preview image.png]
// Without an output path the file goes below the directory holding RunningSum.sln, searching upwards from here.
using RunningSum.Tools.DigitGen;

string? output = null, preview = null;
for (int i = 0; i < args.Length; i++)
{
    // A --preview without a following value falls through to the next branch and is reported as an
    // unknown option. When several output paths are given, the last one wins.
    if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
    else if (args[i].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"DigitGen: unknown option {args[i]}; usage: DigitGen [output-path] [--preview image.png]");
        return 2;
    }
    else output = args[i];
}

if (output == null)
{
    string? root = FindRepositoryRoot(Directory.GetCurrentDirectory());
    if (root == null)
    {
        Console.Error.WriteLine("DigitGen: RunningSum.sln not found above the current directory; pass the output path.");
        return 2;
    }
    output = Path.Combine(root, DigitModelGenerator.RelativeOutputPath);
}

IReadOnlyList<DigitModel> digits = DigitModelGenerator.Generate();
// GetFullPath comes first because a bare file name such as out.json has an empty directory part,
// which CreateDirectory rejects.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, RunningSum.Tools.DigitGen.Output.NumberDataJson.Write(digits));
foreach (DigitModel d in digits)
{
    // Bounds are whole units; Scale is a double, so the division keeps the fraction.
    double width = (d.Outline.Bounds.right - d.Outline.Bounds.left) / RunningSum.Tools.DigitGen.Outline.GlyphOutline.Scale;
    Console.WriteLine($"{d.Value}: {d.Mesh.TriangleCount} triangles, {d.Mesh.VertexCount} vertices, {d.Outline.Rings.Count} rings, width {width:0.000}");
}
Console.WriteLine($"wrote {output}");
if (preview != null)
{
    // Runs after the asset is written, so a failure while rendering still leaves the JSON on disk.
    RunningSum.Tools.DigitGen.Preview.PreviewRenderer.Render(digits, preview);
    Console.WriteLine($"wrote {preview}");
}
return 0;

// Tests the starting directory itself, then each parent; Parent is null at the file system root,
// which ends the loop and gives null.
static string? FindRepositoryRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return dir.FullName;
    return null;
}
