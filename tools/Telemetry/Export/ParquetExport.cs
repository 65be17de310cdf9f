/*
 * Flattens analytics events into a Parquet table, one row per event. The list overload of
 * WriteAsync gathers the A/B property names and hands over to the streaming overload, which builds
 * the schema, fills a Batch row by row and flushes it as a row group when it is full and once more
 * at the end. Schema, Batch.Add and Batch.FlushAsync share one column order: five fixed columns,
 * the A/B groups, TypedParams, then the JSON column. A change to that order has to be made in both
 * Schema and FlushAsync.
 */
using System.Text.Json;
using Parquet;
using Parquet.Schema;
using RunningSum.Tools.Telemetry.Data;

namespace RunningSum.Tools.Telemetry.Export;

/// <summary>
/// Writes every event of the installations as one Parquet row: who, when, what, the installation's A/B
/// groups, the catalogue's parameters as typed columns and all other parameters as one JSON object.
/// </summary>
public static class ParquetExport
{
    /// <summary>Rows per row group: big enough for the engines' scans, small enough to keep memory flat.</summary>
    public const int RowGroupSize = 100_000;

    /// <summary>Catalogue parameters whose type the catalogue fixes, in column order.</summary>
    public static readonly (string Name, ParamKind Kind)[] TypedParams =
    [
        ("total_play_time", ParamKind.Float), ("level_time", ParamKind.Float), ("avg_frame_time", ParamKind.Float),
        ("message", ParamKind.String), ("trace1", ParamKind.String), ("trace2", ParamKind.String), ("trace3", ParamKind.String),
        ("trace4", ParamKind.String), ("trace5", ParamKind.String), ("trace6", ParamKind.String), ("trace7", ParamKind.String),
        ("trace8", ParamKind.String), ("placement", ParamKind.String), ("revenue", ParamKind.Float), ("click", ParamKind.Int),
        ("duration", ParamKind.Float), ("network", ParamKind.String), ("creative", ParamKind.String), ("play_time", ParamKind.Float),
    ];

    /// <summary>The column that holds the parameters without a typed column, as a JSON object (null when none).</summary>
    public const string OtherParamsColumn = "params_json";

    /// <summary>
    /// Decides three things for a typed parameter: its column type in the schema, which stored
    /// values Add accepts for it, and which of the batch's lists FlushAsync writes.
    /// </summary>
    public enum ParamKind { Int, Float, String }

    /// <summary>The Parquet schema for the given A/B properties (sorted).</summary>
    public static ParquetSchema Schema(IReadOnlyList<string> groupProperties)
    {
        // These five come first and are not nullable, as every event has them. FlushAsync writes
        // by position, so a column added here needs its write at the same place there.
        var fields = new List<Field>
        {
            new DataField<string>("installation_id", false),
            new DataField<string>("session", false),
            new DataField<long>("seq", false),
            new DateTimeDataField("utc_time", DateTimeFormat.Timestamp, isAdjustedToUTC: true, unit: DateTimeTimeUnit.Micros, isNullable: false),
            new DataField<string>("name", false),
        };
        // Nullable, because an installation without that property gets null in its rows.
        foreach (var g in groupProperties)
            fields.Add(new DataField<string>(g, true));
        foreach (var (name, kind) in TypedParams)
            fields.Add(kind switch
            {
                ParamKind.Int => new DataField<long?>(name),
                ParamKind.Float => new DataField<double?>(name),
                _ => new DataField<string>(name, true),
            });
        fields.Add(new DataField<string>(OtherParamsColumn, true));
        return new ParquetSchema(fields);
    }

    /// <summary>Writes <paramref name="installations"/> to <paramref name="path"/> (through a temporary file, so a failed export leaves no half file).</summary>
    /// <returns>Rows written.</returns>
    public static Task<long> WriteAsync(string path, IReadOnlyList<Installation> installations)
    {
        // The union of all installations' group names becomes the column set. Ordinal sorting
        // removes duplicates and keeps the column order the same whatever order the installations
        // come in.
        var properties = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var i in installations)
            foreach (var k in i.Groups.Keys)
                properties.Add(k);
        return WriteAsync(path, new List<string>(properties), installations);
    }

    /// <summary>
    /// Writes the installations as they come, one row group per <see cref="RowGroupSize"/> rows, holding no
    /// more than one row group and the installation being read: memory stays flat however many there are.
    /// Nothing is written (and 0 returned) when the installations hold no event.
    /// </summary>
    /// <param name="groupColumns">The A/B properties to give a column each, in order.</param>
    public static async Task<long> WriteAsync(string path, IReadOnlyList<string> groupColumns, IEnumerable<Installation> installations)
    {
        var schema = Schema(groupColumns);
        // The fields come back in schema order, and FlushAsync takes them by a running index.
        var fields = schema.GetDataFields();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file lies in the target's own folder, so the later move is a rename there
        // and not a copy from another drive.
        var temp = full + ".tmp";
        long rows = 0;
        try
        {
            // Both scopes must close before the move: disposing the writer finishes the Parquet
            // file, and disposing the stream then releases it so that it can be renamed or
            // deleted.
            await using (var stream = File.Create(temp))
            {
                await using (var writer = await ParquetWriter.CreateAsync(schema, stream))
                {
                    // One batch serves all installations, so a row group can span several of them.
                    // With 250,000 events in total, the loop flushes twice at 100,000 rows and the
                    // last 50,000 follow after it.
                    var batch = new Batch(groupColumns.Count);
                    foreach (var installation in installations)
                    {
                        foreach (var e in installation.Events)
                        {
                            batch.Add(installation, groupColumns, e);
                            if (batch.Count >= RowGroupSize)
                                rows += await batch.FlushAsync(writer, fields);
                        }
                    }
                    if (batch.Count > 0)
                        rows += await batch.FlushAsync(writer, fields);
                }
            }
            // Creating the writer has already made a file, so an export without events has to
            // remove it. A file already at the target path stays as it was.
            if (rows == 0)
            {
                File.Delete(temp);
                return 0;
            }
            File.Move(temp, full, overwrite: true);
            return rows;
        }
        catch
        {
            // Runs for any failure, also one thrown while the installations are being enumerated,
            // and passes the exception on. File.Delete does not complain when the temporary file
            // was never created.
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>One row group's columns, filled row by row.</summary>
    private sealed class Batch
    {
        /// <summary>
        /// The lists are parallel: entry r of each one belongs to row r. Add must append exactly
        /// one entry to every list, or values shift to other rows.
        /// </summary>
        private readonly List<string> _installation = new();
        private readonly List<string> _session = new();
        private readonly List<long> _seq = new();
        private readonly List<DateTime> _time = new();
        private readonly List<string> _name = new();
        private readonly List<string?>[] _groups;
        /// <summary>
        /// Each typed parameter has a slot in all three arrays, indexed as in TypedParams. Only the
        /// list that matches its kind is written; the other two just collect nulls.
        /// </summary>
        private readonly List<long?>[] _ints = new List<long?>[TypedParams.Length];
        private readonly List<double?>[] _floats = new List<double?>[TypedParams.Length];
        private readonly List<string?>[] _strings = new List<string?>[TypedParams.Length];
        private readonly List<string?> _other = new();

        public Batch(int groups)
        {
            _groups = new List<string?>[groups];
            for (var i = 0; i < groups; i++)
                _groups[i] = new();
            for (var i = 0; i < TypedParams.Length; i++)
            {
                _ints[i] = new();
                _floats[i] = new();
                _strings[i] = new();
            }
        }

        public int Count => _seq.Count;

        public void Add(Installation installation, IReadOnlyList<string> groupColumns, AnalyticsEvent e)
        {
            _installation.Add(installation.Id);
            _session.Add(e.Session);
            _seq.Add(e.Seq);
            _time.Add(e.UtcTime);
            _name.Add(e.Name);
            for (var g = 0; g < groupColumns.Count; g++)
                _groups[g].Add(installation.Groups.TryGetValue(groupColumns[g], out var v) ? v : null);
            // Marks the parameters that found a typed column. Whatever stays false goes into the
            // JSON column, so no parameter is lost.
            var taken = new bool[e.Params.Count];
            for (var c = 0; c < TypedParams.Length; c++)
            {
                var (name, kind) = TypedParams[c];
                long? iv = null;
                double? fv = null;
                string? sv = null;
                // Only the first parameter with this name is considered. A second one of the same
                // name stays unmarked and ends up in the JSON.
                for (var p = 0; p < e.Params.Count; p++)
                {
                    if (e.Params[p].Key != name)
                        continue;
                    var value = e.Params[p].Value;
                    // A value of another kind than the catalogue's stays in the JSON column rather than being coerced.
                    switch (kind)
                    {
                        // The number must have been written as an integer: a click of 1 fills the
                        // column, while 1.5 leaves it null and stays in the JSON.
                        case ParamKind.Int when value.Number is { } n && value.IsInteger && n >= long.MinValue && n <= long.MaxValue:
                            iv = (long)n;
                            taken[p] = true;
                            break;
                        // Integers are accepted here too, so a level_time stored as 12 becomes
                        // 12.0.
                        case ParamKind.Float when value.Number is { } n:
                            fv = n;
                            taken[p] = true;
                            break;
                        // A number under a string parameter's name is not turned into text; the
                        // column stays null and the number goes to the JSON.
                        case ParamKind.String when value.Number is null && value.Text is { } t:
                            sv = t;
                            taken[p] = true;
                            break;
                    }
                    // Outside the switch, so this leaves the search loop whether or not the value
                    // was accepted.
                    break;
                }
                _ints[c].Add(iv);
                _floats[c].Add(fv);
                _strings[c].Add(sv);
            }
            // Has to follow the typed columns, since only then is the list of taken parameters
            // complete.
            _other.Add(Other(e, taken));
        }

        /// <summary>
        /// Gives null, not an empty object, when every parameter was taken or the event has none.
        /// </summary>
        private static string? Other(AnalyticsEvent e, bool[] taken)
        {
            var any = false;
            for (var p = 0; p < taken.Length; p++)
                any |= !taken[p];
            if (!any)
                return null;
            using var buffer = new MemoryStream();
            // The inner scope closes before the buffer is read, because the JSON writer holds back
            // output until it is flushed or disposed.
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                for (var p = 0; p < taken.Length; p++)
                {
                    if (taken[p])
                        continue;
                    var (key, value) = (e.Params[p].Key, e.Params[p].Value);
                    if (value.Number is { } n)
                    {
                        // Going through long keeps large integers in plain digits:
                        // 1000000000000000000 is written as such, where the double overload would
                        // use an exponent.
                        if (value.IsInteger && n >= long.MinValue && n <= long.MaxValue && n == Math.Floor(n))
                            json.WriteNumber(key, (long)n);
                        else
                            json.WriteNumber(key, n);
                    }
                    else
                        json.WriteString(key, value.Text);
                }
                json.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }

        /// <summary>
        /// Writes the collected rows as one row group, empties the lists for the next and returns
        /// the number of rows, which the caller adds to its total.
        /// </summary>
        public async Task<long> FlushAsync(ParquetWriter writer, DataField[] fields)
        {
            var n = Count;
            if (n == 0)
                return 0;
            using (var group = writer.CreateRowGroup())
            {
                // Moves on by one with each column written, so the writes below must follow the
                // schema's order exactly.
                var f = 0;
                await group.WriteAsync(fields[f++], _installation);
                await group.WriteAsync(fields[f++], _session);
                await group.WriteAsync<long>(fields[f++], _seq.ToArray());
                await group.WriteAsync<DateTime>(fields[f++], _time.ToArray());
                await group.WriteAsync(fields[f++], _name);
                foreach (var g in _groups)
                    await group.WriteAsync(fields[f++], (IReadOnlyCollection<string>)g!);
                for (var c = 0; c < TypedParams.Length; c++)
                {
                    switch (TypedParams[c].Kind)
                    {
                        case ParamKind.Int: await group.WriteAsync<long>(fields[f++], _ints[c].ToArray()); break;
                        case ParamKind.Float: await group.WriteAsync<double>(fields[f++], _floats[c].ToArray()); break;
                        default: await group.WriteAsync(fields[f++], (IReadOnlyCollection<string>)_strings[c]!); break;
                    }
                }
                await group.WriteAsync(fields[f++], (IReadOnlyCollection<string>)_other!);
                group.CompleteValidate();
            }
            // Every list must be emptied together, or the next row group would start with columns
            // of unequal length. Clearing keeps their capacity for reuse.
            _installation.Clear();
            _session.Clear();
            _seq.Clear();
            _time.Clear();
            _name.Clear();
            _other.Clear();
            foreach (var g in _groups)
                g.Clear();
            for (var c = 0; c < TypedParams.Length; c++)
            {
                _ints[c].Clear();
                _floats[c].Clear();
                _strings[c].Clear();
            }
            return n;
        }
    }
}
