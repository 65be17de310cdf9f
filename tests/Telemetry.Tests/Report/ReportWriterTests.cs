/*
 * Runs the telemetry command line and its report writer in process and checks the files, exit
 * codes and error text they leave behind. xUnit creates a new instance for each test, so each gets
 * its own DatabaseFixture, released by Dispose. Test output goes under the fixture's root.
 */
using RunningSum.Tools.Telemetry.Report;

namespace RunningSum.Tools.Telemetry.Tests.Report;

public sealed class ReportWriterTests : IDisposable
{
    private readonly DatabaseFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void ReportIsSelfContainedAndItsTablesMatchTheSummary()
    {
        // The markup in this group name gives the escaping asserts below something to catch.
        _fixture.Installation("a").Group(0, "LevelTable_<b>Tamble</b>").Complete(20).Fail(4).Complete(26).Write();
        _fixture.Installation("b").Group(0, "LevelTable_Tamble_long").Complete(30).Write();
        var outDir = Path.Combine(_fixture.Root, "report");
        var figures = TelemetryProgram.WriteReport([_fixture.Root], outDir, null);
        var html = File.ReadAllText(Path.Combine(outDir, ReportWriter.HtmlFile));
        var md = File.ReadAllText(Path.Combine(outDir, ReportWriter.MarkdownFile));

        Assert.DoesNotContain("http://", html);
        Assert.DoesNotContain("https://", html);
        Assert.Contains("src=\"data:image/png;base64,", html);
        // Group names come from the databases and are shown, never interpreted.
        Assert.DoesNotContain("<b>Tamble</b>", html);
        Assert.Contains("&lt;b&gt;Tamble&lt;/b&gt;", html);
        // The returned figures are rendered again in memory, and each row must appear in the
        // Markdown as "| a | b |", which ties the written file to the summary.
        foreach (var section in ReportDocument.Build(figures, charts: false))
            foreach (var table in section.Tables)
                foreach (var row in table.Rows)
                    Assert.Contains("| " + string.Join(" | ", row) + " |", md);
        Assert.True(File.Exists(Path.Combine(outDir, ReportWriter.ChartFolder, "funnel.png")));
    }

    [Fact]
    public async Task NoDatabaseAnywhereExitsWithOne()
    {
        // The folder exists but is empty, so exit code 1 comes from finding no database and not
        // from a bad path.
        var empty = Path.Combine(_fixture.Root, "nothing");
        Directory.CreateDirectory(empty);
        var err = new StringWriter();
        Assert.Equal(1, await TelemetryProgram.RunAsync(["report", empty, "--out", Path.Combine(_fixture.Root, "r")], TextWriter.Null, err));
        Assert.Contains("no analytics.db", err.ToString());
    }

    /// <summary>
    /// Each line is split at single spaces, so "report x --out" arrives as three arguments with no
    /// value after the option. Exit code 2 marks a command that cannot be understood, apart from
    /// the 1 for missing data.
    /// </summary>
    [Theory]
    [InlineData("report")]
    [InlineData("report x --bogus")]
    [InlineData("report x --out")]
    [InlineData("export x")]
    [InlineData("simulate --players -3")]
    [InlineData("simulate --players 2 --ab Mirror")]
    [InlineData("frobnicate")]
    public async Task BadCommandLinesExitWithTwo(string line) =>
        Assert.Equal(2, await TelemetryProgram.RunAsync(line.Split(' '), TextWriter.Null, TextWriter.Null));
}
