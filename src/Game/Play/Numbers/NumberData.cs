using System.Numerics;
using System.Text.Json;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Numbers;

/// <summary>
/// The shared digit asset: one mesh and one <see cref="NumberWidth"/> per digit value 0 to 9. It is loaded
/// once per scene from "Numbers/NumberData" and shared by every number model. Digit models are in model
/// units: glyphs 0.5 tall spanning y 0.25 to 0.75, centred on x, front face toward −z.
/// </summary>
public sealed class NumberData
{
    /// <summary>Resource path of the digit asset.</summary>
    public const string ResourcePath = "Numbers/NumberData";

    private const int DigitCount = 10;

    private readonly Mesh[] _meshes;
    private readonly NumberWidth[] _numberWidths;

    /// <param name="meshes">Ten meshes, index = digit value.</param>
    /// <param name="numberWidths">Ten band widths, same index.</param>
    public NumberData(Mesh[] meshes, NumberWidth[] numberWidths)
    {
        if (meshes.Length != DigitCount || numberWidths.Length != DigitCount)
            throw new ArgumentException("A digit asset holds exactly ten meshes and ten widths.");
        _meshes = meshes;
        _numberWidths = numberWidths;
    }

    /// <summary>True when the asset could not be loaded and these are the plain stand-in digits.</summary>
    public bool IsFallback { get; private init; }

    /// <summary>The model of digit <paramref name="number"/> (0 to 9).</summary>
    public Mesh GetMesh(int number) => _meshes[number];

    /// <summary>The band widths of digit <paramref name="number"/> (0 to 9).</summary>
    public NumberWidth GetNumberWidth(int number) => _numberWidths[number];

    /// <summary>
    /// The scene's shared digit asset, loaded on first use through the scene's <see cref="ResourceLoader"/>
    /// service and registered as a service itself. Missing or broken assets are logged and replaced by
    /// plain block digits, so the game goes on.
    /// </summary>
    public static NumberData Get(Scene scene)
    {
        var shared = scene.Services.Get<NumberData>();
        if (shared is not null)
            return shared;
        var loader = scene.Services.Get<ResourceLoader>();
        NumberData data;
        if (loader is null)
        {
            Log.Error("File not found: " + ResourcePath + " (no resource loader in the scene)");
            data = CreateFallback();
        }
        else
        {
            data = Load(loader);
        }
        scene.Services.Add(data);
        return data;
    }

    /// <summary>
    /// Builds the serializer's metadata for the stored form (reflection and JIT, tens of ms on first use) by a
    /// round trip of a one-digit sample. Logs nothing and reads no file, so it may run on a worker thread ahead
    /// of <see cref="Load"/>.
    /// </summary>
    public static void PrepareSerializer()
    {
        var sample = new NumberDataFile
        {
            Digits =
            [
                new NumberDataFile.DigitFile
                {
                    Value = 0, Positions = [0f, 0f, 0f], Normals = [0f, 0f, -1f], Uvs = [0f, 0f], Indices = [0, 0, 0],
                    Width = new NumberDataFile.WidthFile(),
                },
            ],
        };
        JsonSerializer.Deserialize<NumberDataFile>(JsonSerializer.Serialize(sample, ResourceLoader.SerializerOptions), ResourceLoader.SerializerOptions);
    }

    /// <summary>Loads the digit asset from <paramref name="loader"/>; logs and falls back to block digits when it is missing or broken.</summary>
    public static NumberData Load(ResourceLoader loader)
    {
        var text = loader.LoadText(ResourcePath, ".json");
        if (text is null)
        {
            Log.Error("File not found: " + ResourcePath);
            return CreateFallback();
        }
        return Parse(text, ResourcePath);
    }

    /// <summary>Reads the digit asset from its JSON text; logs and falls back to block digits when it is broken.</summary>
    public static NumberData Parse(string json, string path)
    {
        NumberDataFile? file;
        try
        {
            file = JsonSerializer.Deserialize<NumberDataFile>(json, ResourceLoader.SerializerOptions);
        }
        catch (JsonException e)
        {
            Log.Error("Malformed asset " + path + ": " + e.Message);
            return CreateFallback();
        }
        var problem = Validate(file);
        if (problem is not null)
        {
            Log.Error("Malformed asset " + path + ": " + problem + "; using block digits instead");
            return CreateFallback();
        }
        var meshes = new Mesh[DigitCount];
        var widths = new NumberWidth[DigitCount];
        foreach (var digit in file!.Digits!)
        {
            meshes[digit.Value] = BuildMesh(digit);
            var w = digit.Width!;
            widths[digit.Value] = new NumberWidth(w.UpperLeft, w.UpperRight, w.MiddleLeft, w.MiddleRight, w.LowerLeft, w.LowerRight);
        }
        return new NumberData(meshes, widths);
    }

    /// <summary>Plain block digits in the asset's proportions, drawn as seven segments; used when the asset is unusable.</summary>
    public static NumberData CreateFallback()
    {
        var meshes = new Mesh[DigitCount];
        var widths = new NumberWidth[DigitCount];
        for (var value = 0; value < DigitCount; value++)
        {
            meshes[value] = SegmentDigit.Build(value, out var halfWidth);
            widths[value] = new NumberWidth(halfWidth, halfWidth, halfWidth, halfWidth, halfWidth, halfWidth);
        }
        return new NumberData(meshes, widths) { IsFallback = true };
    }

    private static string? Validate(NumberDataFile? file)
    {
        if (file?.Digits is null)
            return "no \"digits\" list";
        if (file.Digits.Count != DigitCount)
            return "expected 10 digits, found " + file.Digits.Count;
        var seen = new bool[DigitCount];
        foreach (var digit in file.Digits)
        {
            if (digit.Value is < 0 or >= DigitCount)
                return "digit value " + digit.Value + " is not 0 to 9";
            if (seen[digit.Value])
                return "digit " + digit.Value + " appears twice";
            seen[digit.Value] = true;
            var prefix = "digit " + digit.Value + " ";
            if (digit.Positions is null || digit.Positions.Length == 0 || digit.Positions.Length % 3 != 0)
                return prefix + "needs positions as x, y, z triples";
            var vertexCount = digit.Positions.Length / 3;
            if (digit.Normals is not null && digit.Normals.Length != 0 && digit.Normals.Length != vertexCount * 3)
                return prefix + "has " + digit.Normals.Length / 3 + " normals for " + vertexCount + " positions";
            if (digit.Uvs is not null && digit.Uvs.Length != 0 && digit.Uvs.Length != vertexCount * 2)
                return prefix + "has " + digit.Uvs.Length / 2 + " texture coordinates for " + vertexCount + " positions";
            if (digit.Indices is null || digit.Indices.Length == 0 || digit.Indices.Length % 3 != 0)
                return prefix + "needs indices as triangles";
            foreach (var index in digit.Indices)
            {
                if (index < 0 || index >= vertexCount)
                    return prefix + "has index " + index + " outside its " + vertexCount + " positions";
            }
            foreach (var value in digit.Positions)
            {
                if (!float.IsFinite(value))
                    return prefix + "has a position that is not a finite number";
            }
            if (digit.Width is null)
                return prefix + "has no \"width\"";
        }
        return null;
    }

    private static Mesh BuildMesh(NumberDataFile.DigitFile digit)
    {
        var positions = digit.Positions!;
        var count = positions.Length / 3;
        var vertices = new Vector3[count];
        for (var i = 0; i < count; i++)
            vertices[i] = new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
        var mesh = new Mesh("Digit" + digit.Value);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(digit.Indices!);
        if (digit.Normals is { Length: > 0 } n)
        {
            var normals = new Vector3[count];
            for (var i = 0; i < count; i++)
                normals[i] = new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2]);
            mesh.SetNormals(normals);
        }
        else
        {
            mesh.RecalculateNormals();
        }
        var uvs = new Vector2[count];
        if (digit.Uvs is { Length: > 0 } t)
        {
            for (var i = 0; i < count; i++)
                uvs[i] = new Vector2(t[i * 2], t[i * 2 + 1]);
        }
        mesh.SetUvs(uvs);
        return mesh;
    }
}
