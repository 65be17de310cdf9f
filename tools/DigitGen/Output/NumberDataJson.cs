using System.Globalization;
using System.Text;

namespace RunningSum.Tools.DigitGen.Output;

/// <summary>
/// Writes the digit asset as JSON: <c>{"digits":[{"value","positions","normals","uvs","indices","width":{...}}, ...]}</c>,
/// camel-case names, one line per array, numbers rounded to 5 decimals. Written by hand rather than by the serializer
/// so that every number has one fixed spelling and the file stays small and diff-friendly.
/// </summary>
internal static class NumberDataJson
{
    public static string Write(IReadOnlyList<DigitModel> digits)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"digits\": [\n");
        for (int d = 0; d < digits.Count; d++)
        {
            DigitModel digit = digits[d];
            sb.Append("    {\n");
            sb.Append("      \"value\": ").Append(digit.Value.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            AppendArray(sb, "positions", digit.Mesh.Positions);
            AppendArray(sb, "normals", digit.Mesh.Normals);
            AppendArray(sb, "uvs", digit.Mesh.Uvs);
            sb.Append("      \"indices\": [");
            for (int i = 0; i < digit.Mesh.Indices.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(digit.Mesh.Indices[i].ToString(CultureInfo.InvariantCulture));
            }
            sb.Append("],\n");
            sb.Append("      \"width\": { ");
            AppendField(sb, "upperLeft", digit.Width.UpperLeft).Append(", ");
            AppendField(sb, "upperRight", digit.Width.UpperRight).Append(", ");
            AppendField(sb, "middleLeft", digit.Width.MiddleLeft).Append(", ");
            AppendField(sb, "middleRight", digit.Width.MiddleRight).Append(", ");
            AppendField(sb, "lowerLeft", digit.Width.LowerLeft).Append(", ");
            AppendField(sb, "lowerRight", digit.Width.LowerRight).Append(" }\n");
            sb.Append(d + 1 < digits.Count ? "    },\n" : "    }\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>A number rounded to 5 decimals, without exponent and without a negative zero.</summary>
    public static string Number(double value) =>
        (Math.Round(value, 5, MidpointRounding.AwayFromZero) + 0.0).ToString("0.#####", CultureInfo.InvariantCulture);

    private static void AppendArray(StringBuilder sb, string name, List<double> values)
    {
        sb.Append("      \"").Append(name).Append("\": [");
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Number(values[i]));
        }
        sb.Append("],\n");
    }

    private static StringBuilder AppendField(StringBuilder sb, string name, double value) =>
        sb.Append('"').Append(name).Append("\": ").Append(Number(value));
}
