using System.Text.Json.Serialization;

namespace RunningSum.Game.Play.Numbers;

/// <summary>The stored form of the digit asset "Numbers/NumberData": ten digit models with their band widths.</summary>
internal sealed class NumberDataFile
{
    [JsonPropertyName("digits")]
    public List<DigitFile>? Digits { get; set; }

    /// <summary>One digit model: flat lists of model-space positions (x, y, z), normals, texture coordinates (u, v) and triangle indices.</summary>
    internal sealed class DigitFile
    {
        [JsonPropertyName("value")]
        public int Value { get; set; } = -1;

        [JsonPropertyName("positions")]
        public float[]? Positions { get; set; }

        [JsonPropertyName("normals")]
        public float[]? Normals { get; set; }

        [JsonPropertyName("uvs")]
        public float[]? Uvs { get; set; }

        [JsonPropertyName("indices")]
        public int[]? Indices { get; set; }

        [JsonPropertyName("width")]
        public WidthFile? Width { get; set; }
    }

    /// <summary>The six band extents of a digit, in model units from its origin.</summary>
    internal sealed class WidthFile
    {
        [JsonPropertyName("upperLeft")]
        public float UpperLeft { get; set; }

        [JsonPropertyName("upperRight")]
        public float UpperRight { get; set; }

        [JsonPropertyName("middleLeft")]
        public float MiddleLeft { get; set; }

        [JsonPropertyName("middleRight")]
        public float MiddleRight { get; set; }

        [JsonPropertyName("lowerLeft")]
        public float LowerLeft { get; set; }

        [JsonPropertyName("lowerRight")]
        public float LowerRight { get; set; }
    }
}
