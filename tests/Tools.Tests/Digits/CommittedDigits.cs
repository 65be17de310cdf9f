/*
 * Gives the digit mesh tests typed access to NumberData.json in the repository's content folder.
 * The file is parsed on the first Get and the result is then shared by all callers, so its lists
 * and arrays must not be modified. Vertex data stays in flat arrays, which the Digit record turns
 * into points by index.
 */
using System.Text.Json;

namespace RunningSum.Tools.Tests.Digits;

/// <summary>Reads the committed digit asset the way the game does: System.Text.Json, camel-case names, 32-bit floats.</summary>
internal static class CommittedDigits
{
    public static string FilePath { get; } = Path.Combine(FindRepositoryRoot(), "content", "Numbers", "NumberData.json");

    private static readonly JsonSerializerOptions WebJson = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Deserialize returns null when the JSON text is the literal null; the throw keeps that from
    /// surfacing later as a null reference in Get.
    /// </summary>
    private static readonly Lazy<AssetFile> file = new(() =>
        JsonSerializer.Deserialize<AssetFile>(File.ReadAllText(FilePath), WebJson)
        ?? throw new InvalidOperationException(FilePath + " is empty"));

    public static TheoryData<int> Values() => new(Enumerable.Range(0, 10));

    /// <summary>
    /// Single makes a digit that is missing or listed twice an error.
    /// </summary>
    public static Digit Get(int value) => file.Value.Digits.Single(d => d.Value == value);

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RunningSum.sln"))) return dir.FullName;
        throw new InvalidOperationException("RunningSum.sln not found above " + AppContext.BaseDirectory);
    }

    internal sealed record AssetFile(List<Digit> Digits);

    internal sealed record Digit(int Value, float[] Positions, float[] Normals, float[] Uvs, int[] Indices, Width Width)
    {
        public int VertexCount => Positions.Length / 3;

        /// <summary>
        /// Three floats per vertex: vertex 2 reads elements 6, 7 and 8.
        /// </summary>
        public (float X, float Y, float Z) Position(int i) => (Positions[3 * i], Positions[3 * i + 1], Positions[3 * i + 2]);

        public (float X, float Y, float Z) Normal(int i) => (Normals[3 * i], Normals[3 * i + 1], Normals[3 * i + 2]);
    }

    internal sealed record Width(float UpperLeft, float UpperRight, float MiddleLeft, float MiddleRight, float LowerLeft, float LowerRight)
    {
        /// <summary>
        /// The largest of the three left values, so it covers the upper, middle and lower part
        /// alike.
        /// </summary>
        public float Left => Math.Max(UpperLeft, Math.Max(MiddleLeft, LowerLeft));

        public float Right => Math.Max(UpperRight, Math.Max(MiddleRight, LowerRight));
    }
}
