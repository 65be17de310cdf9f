/*
 * Runs the reader, the report and the export command over awkward but legitimate input and checks
 * what is counted, left out or withheld. Most tests write small databases through the shared
 * fixture, pass the folders to ReportRunner and then look at the figures or at the sections
 * ReportDocument builds from them. The last test uses a larger set of played folders, because it
 * needs many levels from both tables.
 */
using RunningSum.Tools.Telemetry.Report;
using RunningSum.Tools.Telemetry.Tests.Warehouse;

namespace RunningSum.Tools.Telemetry.Tests.Report;

/// <summary>
/// The reader's handling of what analysts hand it (read-only folders, a folder named twice, the simulator's
/// folders of folders, an empty test group, nothing to export) and the report's honesty about levels and splits.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReaderAndVerdictTests : IDisposable
{
    private readonly DatabaseFixture _fixture = new();

    public void Dispose()
    {
        // Deleting a folder's contents needs write permission on it, and the read-only test takes
        // that away. Without this step the fixture's delete would throw an exception it doesn't
        // catch.
        foreach (var dir in Directory.GetDirectories(_fixture.Root, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _fixture.Dispose();
    }

    [Fact]
    public void AReadOnlyFolderIsReadAndNothingIsCreatedBesideItsDatabase()
    {
        var folder = _fixture.Installation("ro").Group(0, "LevelTable_Tamble").Complete().Fail().Write();
        // The database has to be written first. Execute permission stays, since without it the
        // files inside couldn't be opened at all.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var before = Directory.GetFiles(folder).Order().ToArray();
        var f = ReportRunner.Read([_fixture.Root], null);
        Assert.Equal(1, f.Installations);
        Assert.Empty(f.Skipped);
        // The database is in WAL mode, where an ordinary open can create -wal and -shm files
        // beside it; comparing the listings catches any that stay.
        Assert.Equal(before, Directory.GetFiles(folder).Order().ToArray());
    }

    [Fact]
    public void TheSameFolderGivenTwiceAndNestedFoldersCountEachInstallationOnce()
    {
        _fixture.Installation(Path.Combine("out", "players", "p00000")).Complete().Write();
        _fixture.Installation(Path.Combine("out", "players", "p00001")).Fail().Write();
        var outDir = Path.Combine(_fixture.Root, "out");
        // The three arguments reach five data folders: two through the first "out", the same two
        // through the second, and p00000 once more by its own path. Two are new, so three are
        // duplicates.
        var tables = ReportRunner.ReadTables([outDir, outDir, Path.Combine(outDir, "players", "p00000")], null);
        Assert.Equal((2, 3), (tables.Installations, tables.Duplicates));

        // A folder of links to data folders reads them; a link back up is not descended through.
        var links = Path.Combine(_fixture.Root, "links");
        Directory.CreateDirectory(links);
        Directory.CreateSymbolicLink(Path.Combine(links, "a"), Path.Combine(outDir, "players", "p00001"));
        // The root holds both "out" and "links", so following this link would find both players
        // and come back to itself. The expected count of one installation and no duplicates shows
        // that only "a" was read.
        Directory.CreateSymbolicLink(Path.Combine(links, "loop"), _fixture.Root);
        var linked = ReportRunner.ReadTables([links], null);
        Assert.Equal((1, 0), (linked.Installations, linked.Duplicates));
    }

    [Fact]
    public void AnEmptyTestGroupIsNamedAndItsInstallationsLeftOut()
    {
        // "a" stores an empty value for group 1, while "b" gives the test a real group, so the
        // test still appears in the report with "a" counted apart.
        _fixture.Installation("a").Group(1, "").Group(0, "LevelTable_Tamble").Complete().Write();
        _fixture.Installation("b").Group(1, "Colour_new").Complete().Write();
        var f = ReportRunner.Read([_fixture.Root], null);
        var test = f.AbTests.Single(t => t.Property == "test_group_1");
        Assert.Equal(1, test.PlayersWithEmptyGroup);
        var section = ReportDocument.Build(f, charts: false).Single(s => s.Heading == "A/B test: " + test.Name);
        Assert.Contains(section.Notes, n => n.Contains("stored empty", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnExportThatFindsNoEventWritesNothingAndFails()
    {
        // The database exists and is valid but has no event rows, so the failure comes from having
        // nothing to export and not from a missing folder.
        _fixture.Installation("quiet").Write();
        var file = Path.Combine(_fixture.Root, "events.parquet");
        var error = new StringWriter();
        Assert.Equal(1, await TelemetryProgram.RunAsync(["export", _fixture.Root, "--parquet", file], TextWriter.Null, error));
        Assert.False(File.Exists(file));
        // No partly written temporary file may stay behind either.
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Contains("no events", error.ToString());
    }

    [Fact]
    public void EveryInstallationInOneGroupIsASampleRatioMismatchThatWithholdsTheVerdicts()
    {
        // All 40 installations get the same level table, a 40 to 0 split, while Loading alternates
        // into 20 and 20. One set of players thus gives a mismatched test and a balanced one.
        for (var i = 0; i < 40; i++)
            _fixture.Installation("i" + i).Group(0, "LevelTable_Tamble").Group(2, i % 2 == 0 ? "Loading_on" : "Loading_off").Complete(20 + i).Fail().Write();
        var f = ReportRunner.Read([_fixture.Root], null);
        var table = f.AbTests.Single(t => t.Property == "test_group_0");
        Assert.True(table.SampleRatio.Mismatch);
        // The group nobody landed in is still named, although no database mentions it.
        Assert.Equal(["LevelTable_Tamble_long"], table.SampleRatio.Missing);
        var sections = ReportDocument.Build(f, charts: false);
        var alert = Assert.Single(sections.Single(s => s.Heading == "A/B test: LevelTable").Alerts);
        Assert.Contains("withheld", alert);
        var loading = f.AbTests.Single(t => t.Property == "test_group_2");
        // The alert belongs to one test only: the level table's mismatch must not withhold the
        // verdicts on Loading.
        Assert.False(loading.SampleRatio.Mismatch);
        Assert.Empty(sections.Single(s => s.Heading == "A/B test: Loading").Alerts);
    }

    [Fact]
    public void LevelsOfTheTwoTablesAreReportedApartAndAWrappedLevelShowsItsEntry()
    {
        using var played = new PlayedFolders(installations: 40);
        var f = ReportRunner.Read([played.Root], null);
        Assert.Equal(["Tamble", "Tamble_long"], f.Levels.Select(l => l.Key.Table).Distinct());
        // Tamble has 10 entries: its level 11 plays entry 0 again.
        var eleven = f.Levels.SingleOrDefault(l => l.Key.Table == "Tamble" && l.Level == 11);
        // Whether any player gets as far as level 11 depends on the play, so the entry is checked
        // only when the row exists.
        if (eleven is not null)
            Assert.Equal(0, eleven.Entry);
        // Entries count from 0 and levels from 1, so before any wrap level 15 plays entry 14.
        Assert.All(f.Levels.Where(l => l.Key.Table == "Tamble_long" && l.Level <= 15), l => Assert.Equal(l.Level - 1, l.Entry));
        var sections = ReportDocument.Build(f, charts: false);
        Assert.Contains(sections, s => s.Heading == "Levels: table Tamble");
        Assert.Contains(sections, s => s.Heading == "Levels: table Tamble_long");
        Assert.Equal(0, f.RebuiltLevels);
    }
}
