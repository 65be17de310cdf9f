/*
 * Drives the simulate command end to end and checks that its results depend on the seed, the
 * player model and the forwarded options as expected. Simulate runs a small population into its
 * own folder under a per-test temporary root, then reads the players' data back as figures, which
 * the tests compare as text or as failure rates. The last test starts no game: it parses options
 * and inspects the arguments a Simulator would pass to a child process.
 */
using RunningSum.Tools.Telemetry;
using RunningSum.Tools.Telemetry.Report;
using RunningSum.Tools.Telemetry.Simulation;

namespace RunningSum.Tools.Telemetry.Tests.Simulation;

/// <summary>
/// Runs the built game as simulated players (a few short runs each), so these take some seconds: the
/// solution's build of src/RunningSum must be present, as it is after <c>dotnet build</c>.
/// </summary>
public sealed class SimulationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("telemetry-sim-").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException. Swallowing it keeps cleanup
        // from failing a test whose asserts have passed, at the cost of a leftover folder.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<ReportFigures> Simulate(string name, params string[] extra)
    {
        var outDir = Path.Combine(_root, name);
        var error = new StringWriter();
        // The caller's options come after the shared ones. Three players with four levels each
        // keep a run short.
        string[] args = ["simulate", "--players", "3", "--levels-per-player", "4", "--out", outDir, "--jobs", "3", .. extra];
        var code = await TelemetryProgram.RunAsync(args, TextWriter.Null, error);
        // The captured error text goes into the failure message, since standard output is
        // discarded here.
        Assert.True(code == 0, "simulate exited " + code + ": " + error);
        Assert.True(File.Exists(Path.Combine(outDir, "report", ReportWriter.HtmlFile)), "no report written");
        // The figures are read afresh from the players' folders, not taken from the report the
        // command wrote.
        return ReportRunner.Read([Path.Combine(outDir, "players")], null);
    }

    /// <summary>The report's tables as text: every figure it shows, nothing of where or when it ran.</summary>
    private static string Tables(ReportFigures f)
    {
        var lines = new List<string>();
        foreach (var section in ReportDocument.Build(f, charts: false))
            foreach (var table in section.Tables)
                foreach (var row in table.Rows)
                    lines.Add(section.Heading + ": " + string.Join(" | ", row));
        return string.Join("\n", lines);
    }

    [Fact]
    public async Task SameSeedGivesTheSameReportFigures()
    {
        var first = await Simulate("a", "--seed", "7");
        var second = await Simulate("b", "--seed", "7");
        // These three checks keep two empty reports from passing as equal.
        Assert.Equal(3, first.Installations);
        Assert.NotEmpty(first.Levels);
        Assert.Equal(3, first.WithRunReport);
        Assert.Equal(Tables(first), Tables(second));
    }

    [Fact]
    public async Task FailureRateRisesWhenSkillFalls()
    {
        // Pools all levels before dividing, so busy levels weigh more: 3 failures and 9
        // completions give 3 / 12 = 0.25. The cast avoids integer division. With no attempts the
        // result is NaN, the comparison below is false and the test fails.
        static double FailureRate(ReportFigures f) =>
            f.Levels.Sum(l => l.Failures) / (double)f.Levels.Sum(l => l.Failures + l.Completions);
        // Both populations share these settings, with streak-min equal to streak-max, so only
        // reaction, noise and wrong differ between the runs.
        string[] steady = ["--model", "spread=0", "--model", "streak-min=10", "--model", "streak-max=10"];
        var skilled = await Simulate("skilled", [.. steady, "--model", "reaction=0", "--model", "noise=0", "--model", "wrong=0"]);
        var weak = await Simulate("weak", [.. steady, "--model", "reaction=0.4", "--model", "noise=0.3", "--model", "wrong=0.3"]);
        // The margin is 20 percentage points, so a small difference by chance does not count as a
        // rise.
        Assert.True(FailureRate(weak) > FailureRate(skilled) + 0.2,
            "failure rate " + FailureRate(weak).ToString("P0") + " for weak players against " + FailureRate(skilled).ToString("P0") + " for skilled ones");
    }

    [Fact]
    public async Task GroupTheGameDoesNotKnowStopsTheSimulationWithTheGamesReason()
    {
        var error = new StringWriter();
        var code = await TelemetryProgram.RunAsync(["simulate", "--players", "6", "--levels-per-player", "1", "--jobs", "2", "--out", Path.Combine(_root, "bad"), "--ab", "LevelTable=Nonesuch"], TextWriter.Null, error);
        Assert.Equal(2, code);
        Assert.Contains("refused", error.ToString());
        Assert.Contains("Nonesuch", error.ToString());
    }

    [Fact]
    public void ChildrenGetTheirOwnFolderSeedAndForwardedGroups()
    {
        var options = SimulateCommand.Parse(["--players", "2", "--ab", "LevelTable=Tamble_long", "--levels-per-player", "9"]);
        var simulator = new Simulator(options, TextWriter.Null);
        // The 9 repeats --levels-per-player above, so the drawn player matches the one the
        // simulator is configured for.
        var (seed0, spec0) = options.Population.Draw(options.Seed, 0, 9);
        var (seed1, _) = options.Population.Draw(options.Seed, 1, 9);
        Assert.NotEqual(seed0, seed1);
        var args = simulator.GameArguments("/d/p00000", seed0, spec0);
        // Only the first four arguments are checked by position. The others are found as the value
        // after their option; if an option were missing, IndexOf would give -1, the lookup would
        // read "--headless" at index 0 and the equality would fail.
        Assert.Equal(["--headless", "--autoplay", "--data-dir", "/d/p00000"], args.Take(4));
        Assert.Equal("9", args[args.IndexOf("--levels") + 1]);
        Assert.Equal(spec0, args[args.IndexOf("--player") + 1]);
        Assert.Equal("LevelTable=Tamble_long", args[args.IndexOf("--ab") + 1]);
        Assert.DoesNotContain("--collector", args);
        var uploading = new Simulator(SimulateCommand.Parse(["--players", "1", "--collector", "http://127.0.0.1:5080"]), TextWriter.Null);
        var withCollector = uploading.GameArguments("/d/p00000", seed0, spec0);
        Assert.Equal("http://127.0.0.1:5080", withCollector[withCollector.IndexOf("--collector") + 1]);
        // The scheme is rejected while parsing, before a Simulator exists.
        Assert.Throws<UsageException>(() => SimulateCommand.Parse(["--players", "1", "--collector", "file:///etc"]));
        // Adding players leaves the first ones as they were.
        Assert.Equal((seed0, spec0), new PlayerPopulation().Draw(options.Seed, 0, 9));
    }
}
