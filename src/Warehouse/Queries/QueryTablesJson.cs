/*
 * Turns named result tables into JSON and back, so that tables queried in one place can be used
 * elsewhere as if they had just been read from the store. Rows are plain arrays, so a value is
 * tied to its column by position alone, and both directions must agree on that order and on the
 * property names. Reading checks the shape as it goes and reports a mismatch as
 * InvalidDataException.
 */
using System.Text.Json;

namespace RunningSum.Warehouse.Queries;

/// <summary>
/// The report's tables as JSON, as the collector's read endpoint sends them:
/// <c>{"tables":{"levels":{"columns":["tbl",...],"rows":[["Tamble","1",...],...]},...}}</c>, every value a string or null.
/// </summary>
public static class QueryTablesJson
{
    /// <summary>Answers larger than this are refused when read, bytes.</summary>
    public const long MaxLength = 256L * 1024 * 1024;

    /// <summary>
    /// The writer belongs to the caller and is not flushed here, so the last bytes reach its output
    /// only once the caller flushes or disposes it.
    /// </summary>
    public static void Write(Utf8JsonWriter json, IReadOnlyDictionary<string, QueryTable> tables)
    {
        json.WriteStartObject();
        json.WriteStartObject("tables");
        foreach (var (name, table) in tables)
        {
            json.WriteStartObject(name);
            json.WriteStartArray("columns");
            foreach (var c in table.Columns)
                json.WriteStringValue(c);
            json.WriteEndArray();
            json.WriteStartArray("rows");
            foreach (var row in table.Rows)
            {
                json.WriteStartArray();
                foreach (var v in row)
                {
                    // Null is kept apart from an empty string because readers treat them
                    // differently: QueryTable.Long gives 0 for null but throws for "".
                    if (v is null)
                        json.WriteNullValue();
                    else
                        json.WriteStringValue(v);
                }
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>Reads tables written by <see cref="Write"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not of that shape.</exception>
    public static Dictionary<string, QueryTable> Read(JsonElement root)
    {
        try
        {
            var result = new Dictionary<string, QueryTable>(StringComparer.Ordinal);
            foreach (var t in root.GetProperty("tables").EnumerateObject())
            {
                var columns = new List<string>();
                foreach (var c in t.Value.GetProperty("columns").EnumerateArray())
                    columns.Add(c.GetString() ?? throw new InvalidDataException("a column name is not a string"));
                var rows = new List<string?[]>();
                foreach (var r in t.Value.GetProperty("rows").EnumerateArray())
                {
                    if (rows.Count >= QueryTable.MaxRows)
                        throw new InvalidDataException("table " + t.Name + " has more than " + QueryTable.MaxRows + " rows");
                    // Sized by the columns, so a short row ends in nulls: with three columns,
                    // ["a","1"] becomes a, 1, null.
                    var row = new string?[columns.Count];
                    var i = 0;
                    foreach (var v in r.EnumerateArray())
                    {
                        if (i >= row.Length)
                            throw new InvalidDataException("a row of " + t.Name + " has more values than columns");
                        // GetString throws InvalidOperationException for a number or a boolean,
                        // which the catch below converts.
                        row[i++] = v.ValueKind == JsonValueKind.Null ? null : v.GetString();
                    }
                    rows.Add(row);
                }
                result[t.Name] = new QueryTable(columns, rows);
            }
            return result;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            // The InvalidDataExceptions thrown above do not match the filter, so they keep their
            // own messages.
            throw new InvalidDataException("not a report tables answer: " + e.Message);
        }
    }
}
