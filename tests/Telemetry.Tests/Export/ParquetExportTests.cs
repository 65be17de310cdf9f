/*
 * Checks the Parquet export by writing two small installations to a file and reading it back
 * column by column. Both tests go through ExportAndReadBack, which builds the databases, loads
 * them with the program's own reader, exports them and returns each column as an array keyed by
 * name. The tests then index those arrays by row, so their expectations depend on the order in
 * which the helper adds installations and events.
 */
using Parquet;
using Parquet.Schema;
using RunningSum.Tools.Telemetry.Data;
using RunningSum.Tools.Telemetry.Export;

namespace RunningSum.Tools.Telemetry.Tests.Export;

public sealed class ParquetExportTests : IDisposable
{
    private readonly DatabaseFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Installation "one" yields rows 0 to 4 (app_open, level_start, level_end, zv_error,
    /// zv_revenue) and "two" yields rows 5 and 6 (level_start, zv_level_fail). Adding an event here
    /// shifts the row numbers used in both tests.
    /// </summary>
    private async Task<(ParquetSchema Schema, Dictionary<string, Array> Columns, long Rows)> ExportAndReadBack()
    {
        _fixture.Installation("one").Group(0, "LevelTable_Tamble_long").Group(3, "Mirror_on")
            .Event("app_open", """{"arg":1234}""")
            .Complete(25.5, 0.0175)
            .Event("zv_error", """{"arg":"AddService.InterstitialDisplayFailed"}""")
            .Event("zv_revenue", """{"placement":"banner","revenue":"not a number"}""")
            .Write();
        _fixture.Installation("two").Group(0, "LevelTable_Tamble").Fail(3).Write();
        var installations = new List<Installation>();
        foreach (var folder in DataFolders.Find([_fixture.Root], new List<ReadProblem>()))
        {
            // The problems are discarded and the installation is taken as present, since both
            // databases were written with the default schema version.
            AnalyticsDatabase.Read(folder, out var installation, out _, out _);
            installations.Add(installation!);
        }
        // Nothing here creates the "out" folder, so the export has to do it.
        var path = Path.Combine(_fixture.Root, "out", "events.parquet");
        var written = await ParquetExport.WriteAsync(path, installations);

        await using var reader = await ParquetReader.CreateAsync(path);
        var columns = new Dictionary<string, Array>();
        long rows = 0;
        // Only the first row group is read. Rows spilling into a second group would make the count
        // differ from the exporter's and fail the assertion below.
        using var group = reader.OpenRowGroupReader(0);
        rows = group.RowCount;
        foreach (var field in reader.Schema.GetDataFields())
        {
            Array data;
            if (field.ClrType == typeof(string) || field.ClrType == typeof(ReadOnlyMemory<char>))
            {
                var s = new string?[rows];
                await group.ReadAsync(field, s.AsMemory());
                data = s;
            }
            else if (field.ClrType == typeof(long) && !field.IsNullable)
            {
                // A required column is read into plain longs; the tests cast seq to long[], so it
                // must not become nullable.
                var l = new long[rows];
                await group.ReadAsync<long>(field, l.AsMemory());
                data = l;
            }
            else if (field.ClrType == typeof(long))
            {
                // Optional columns need a nullable element type, so that a row without the
                // parameter reads as null and not as 0.
                var l = new long?[rows];
                await group.ReadAsync<long>(field, l.AsMemory());
                data = l;
            }
            else if (field.ClrType == typeof(double))
            {
                var d = new double?[rows];
                await group.ReadAsync<double>(field, d.AsMemory());
                data = d;
            }
            else
            {
                // Whatever is left is read as a required timestamp; a column of a further type
                // would need its own branch above.
                var t = new DateTime[rows];
                await group.ReadAsync<DateTime>(field, t.AsMemory());
                data = t;
            }
            columns[field.Name] = data;
        }
        Assert.Equal(written, rows);
        return (reader.Schema, columns, rows);
    }

    [Fact]
    public async Task EveryEventBecomesOneRowWithItsInstallationAndGroups()
    {
        var (_, c, rows) = await ExportAndReadBack();
        Assert.Equal(7, rows);
        var ids = (string?[])c["installation_id"];
        Assert.Equal("one one one one one two two", string.Join(' ', ids));
        Assert.Equal("app_open level_start level_end zv_error zv_revenue level_start zv_level_fail", string.Join(' ', (string?[])c["name"]));
        Assert.Equal("LevelTable_Tamble_long", ((string?[])c["test_group_0"])[0]);
        Assert.Equal("LevelTable_Tamble", ((string?[])c["test_group_0"])[6]);
        Assert.Equal("Mirror_on", ((string?[])c["test_group_3"])[2]);
        // Row 5 belongs to "two", which was given no group 3: a missing group is null, not an
        // empty string.
        Assert.Null(((string?[])c["test_group_3"])[5]);
        // seq is the number within each database, so it starts again at 1 for the second
        // installation and is unique only together with the installation.
        Assert.Equal([1L, 2, 3, 4, 5, 1, 2], (long[])c["seq"]);
        var times = (DateTime[])c["utc_time"];
        // The builder adds a second before its first insert, hence 12:00:01 and not 12:00:00.
        Assert.Equal(new DateTime(2026, 12, 1, 12, 0, 1, DateTimeKind.Utc), times[0].ToUniversalTime());
    }

    [Fact]
    public async Task CatalogueParametersAreTypedAndTheRestStaysJson()
    {
        var (schema, c, _) = await ExportAndReadBack();
        Assert.Equal(typeof(double), schema.GetDataFields().Single(f => f.Name == "level_time").ClrType);
        // No event written here carries "click", yet the column exists with its type: the schema
        // doesn't depend on the parameters found in the data.
        Assert.Equal(typeof(long), schema.GetDataFields().Single(f => f.Name == "click").ClrType);
        var levelTime = (double?[])c["level_time"];
        Assert.Equal(25.5, levelTime[2]);
        Assert.Equal(0.0175, ((double?[])c["avg_frame_time"])[2]);
        // Row 0 is app_open, which has no level time.
        Assert.Null(levelTime[0]);
        var other = (string?[])c[ParquetExport.OtherParamsColumn];
        // "arg" is an integer for app-open and a string for errors: it has no one type, so it stays JSON.
        Assert.Equal("""{"arg":1234}""", other[0]);
        Assert.Equal("""{"arg":"AddService.InterstitialDisplayFailed"}""", other[3]);
        // Each parameter of level_end went into a typed column, so nothing is left over and the
        // cell is null, not "{}".
        Assert.Null(other[2]);
        // A value of the wrong kind is kept as written, not coerced into the typed column.
        Assert.Null(((double?[])c["revenue"])[4]);
        // One row can be split: the placement fits its column, while only the revenue that doesn't
        // fit stays in the JSON.
        Assert.Equal("banner", ((string?[])c["placement"])[4]);
        Assert.Equal("""{"revenue":"not a number"}""", other[4]);
    }
}
