using System.Globalization;

namespace RunningSum.Warehouse.Queries;

/// <summary>
/// A small result table: column names and rows of values as invariant text (numbers in round-trip form), the
/// same whichever store produced it, so that it can travel as JSON and be read back unchanged.
/// </summary>
public sealed class QueryTable
{
    /// <summary>Rows above this in one table mean the query is not the small aggregate it should be; reading stops there.</summary>
    public const int MaxRows = 2_000_000;

    public QueryTable(IReadOnlyList<string> columns, List<string?[]> rows)
    {
        Columns = columns;
        Rows = rows;
    }

    public IReadOnlyList<string> Columns { get; }

    public List<string?[]> Rows { get; }

    /// <summary>The position of <paramref name="column"/>; throws when the table lacks it.</summary>
    public int Index(string column)
    {
        for (var i = 0; i < Columns.Count; i++)
            if (Columns[i] == column)
                return i;
        throw new InvalidDataException("result table lacks column " + column);
    }

    /// <summary>A whole number (0 for null; a float column is truncated).</summary>
    public static long Long(string? text) =>
        text is null ? 0 : long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (long)Double(text);

    /// <summary>A number (0 for null).</summary>
    public static double Double(string? text) =>
        text is null ? 0 : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v
            : throw new InvalidDataException("not a finite number: " + (text.Length > 40 ? text[..40] : text));

    /// <summary>Invariant text of a store value.</summary>
    public static string? Text(object? value) => value switch
    {
        null or DBNull => null,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
