/*
 * Runs the program in separate processes and reads the analytics database each run leaves in its
 * data folder. One test compares the events with the run's report, then starts again on the same
 * folder to show that the drawn test groups stay. The other starts many fresh installations
 * without a seed and checks that their groups spread as equal weights would, within the limits
 * BinomialInterval computes. Counts and Groups both read through Query, which opens the database
 * read-only once the program has exited.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace RunningSum.Tests.Cli;

/// <summary>Headless bot runs of the program, read back from the analytics database they leave in the data folder.</summary>
public sealed class AnalyticsRunTests
{
    [Fact]
    public void TheDatabaseHoldsOneLevelEventPerReportedLevelAndASecondRunKeepsTheGroups()
    {
        var dir = Directory.CreateTempSubdirectory("runningsum-analytics-").FullName;
        var report = Path.Combine(dir, "report.json");

        var (code, _, stderr) = ProgramRunner.Run("--headless", "--autoplay", "--levels", "4", "--seed", "5", "--data-dir", dir, "--report", report);
        Assert.True(code == 0, "exit code " + code + ": " + stderr);

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var levels = json.RootElement.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("outcome").GetString()).ToList();
        var counts = Counts(dir);
        // GetValueOrDefault gives 0 for an event name with no rows, so a run without failed levels
        // matches a database without fail events.
        Assert.Equal(levels.Count(o => o == "completed"), counts.GetValueOrDefault("level_end"));
        Assert.Equal(levels.Count(o => o == "failed"), counts.GetValueOrDefault("zv_level_fail"));
        Assert.Equal(levels.Count, counts.GetValueOrDefault("level_start"));
        Assert.Equal(1, counts.GetValueOrDefault("app_open"));
        var analytics = json.RootElement.GetProperty("analyticsEvents");
        // The report's own figure must equal the rows of all event names together, so an event
        // counted but not stored fails here.
        Assert.Equal(counts.Values.Sum(), analytics.GetProperty("written").GetInt64());
        var groups = Groups(dir);
        // Groups sorts its keys by ordinal comparison, which makes the order of this list
        // reliable.
        Assert.Equal(["test_group_0", "test_group_1", "test_group_2", "test_group_3"], groups.Keys);

        // A second run on the same folder, with another seed, draws nothing new and forces one group.
        (code, _, stderr) = ProgramRunner.Run("--headless", "--autoplay", "--levels", "1", "--seed", "99", "--ab", "Mirror=on", "--data-dir", dir);
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        var again = Groups(dir);
        // Seed 99 could draw other groups than seed 5, so equal values point to the stored ones
        // being kept.
        Assert.Equal(groups["test_group_0"], again["test_group_0"]);
        Assert.Equal(groups["test_group_2"], again["test_group_2"]);
        // A forced group replaces the stored one, whichever was drawn first.
        Assert.Equal("Mirror_on", again["test_group_3"]);
        // Two sessions show that the second run added to the database instead of starting it
        // afresh.
        Assert.Equal("2", Query(dir, "select count(distinct session) from events")[0][0]);
    }

    [Fact]
    public void FreshInstallationsWithoutASeedSpreadOverEveryGroupAsTheWeightsSay()
    {
        const int installations = 40;
        // Each installation writes only its own slot, so the parallel bodies need no lock.
        var drawn = new SortedDictionary<string, string>[installations];
        Parallel.For(0, installations, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            // Groups persist in a data folder, so each installation needs a new one to draw for
            // itself.
            var dir = Directory.CreateTempSubdirectory("runningsum-groups-").FullName;
            try
            {
                // Run would add "--seed 0" and give every installation the same draw; RunUnseeded
                // passes the arguments as they are.
                var (code, _, stderr) = ProgramRunner.RunUnseeded("--headless", "--frames", "200", "--data-dir", dir);
                Assert.True(code == 0, "exit code " + code + ": " + stderr);
                drawn[i] = Groups(dir);
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        });

        // Every test draws its values with equal weights; each value's count lies in the two-sided 99.9 %
        // binomial interval, so a seed shared by every installation (all in one group) fails.
        foreach (var (property, values) in new[]
                 {
                     ("test_group_0", new[] { "LevelTable_Tamble", "LevelTable_Tamble_long" }),
                     ("test_group_2", new[] { "Loading_on", "Loading_off" }),
                     ("test_group_3", new[] { "Mirror_on", "Mirror_off" }),
                 })
        {
            // For 40 installations and two values the interval is 10 to 30.
            var (low, high) = BinomialInterval(installations, 1.0 / values.Length, 0.999);
            var counts = values.ToDictionary(v => v, v => drawn.Count(d => d[property] == v));
            // A value not listed above is left out of the counts, so the sum falls below the
            // number of installations.
            Assert.True(counts.Values.Sum() == installations, property + ": unexpected values " + string.Join(", ", drawn.Select(d => d[property]).Distinct()));
            foreach (var (value, count) in counts)
                Assert.True(count >= low && count <= high, property + ": " + value + " drawn " + count + " times of " + installations + ", outside [" + low + ", " + high + "]");
        }
    }

    /// <summary>The smallest and largest counts inside the central <paramref name="level"/> interval of Binomial(n, p).</summary>
    private static (int Low, int High) BinomialInterval(int n, double p, double level)
    {
        var tail = (1 - level) / 2;
        var pmf = new double[n + 1];
        for (var k = 0; k <= n; k++)
        {
            // Sums logarithms so that large factorials cannot overflow. For n = 4 and k = 2 this
            // is log(3/1) + log(4/2) = log 6. The formula needs p strictly between 0 and 1.
            var logChoose = 0.0;
            for (var j = 1; j <= k; j++)
                logChoose += Math.Log(n - k + j) - Math.Log(j);
            pmf[k] = Math.Exp(logChoose + k * Math.Log(p) + (n - k) * Math.Log(1 - p));
        }
        int low = 0, high = n;
        // Drops counts from the bottom while their summed probability still fits the tail. For n =
        // 40 and p = 0.5 the tail is 0.0005: counts 0 to 9 sum to about 0.00034, and adding 10
        // would exceed it, so low stops at 10. The next loop does the same from the top.
        for (double below = 0; below + pmf[low] <= tail; low++)
            below += pmf[low];
        for (double above = 0; above + pmf[high] <= tail; high--)
            above += pmf[high];
        return (low, high);
    }

    /// <summary>
    /// Counts over all sessions in the file, so after a second run the figures include both.
    /// </summary>
    private static Dictionary<string, long> Counts(string dir) =>
        Query(dir, "select name, count(*) from events group by name").ToDictionary(r => r[0], r => long.Parse(r[1]));

    /// <summary>
    /// ToDictionary throws on a repeated name, so this also requires a single row per property.
    /// </summary>
    private static SortedDictionary<string, string> Groups(string dir) =>
        new(Query(dir, "select name, value from user_properties").ToDictionary(r => r[0], r => r[1]), StringComparer.Ordinal);

    /// <summary>
    /// Returns each cell as culture-independent text, so callers parse numbers themselves; a NULL
    /// becomes an empty string.
    /// </summary>
    private static List<string[]> Query(string dir, string sql)
    {
        // Read-only mode fails if there is no database instead of creating an empty one. Without
        // pooling the file is released on dispose, so the folder can be deleted afterwards.
        using var c = new SqliteConnection("Data Source=" + Path.Combine(dir, "analytics.db") + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string[]>();
        while (reader.Read())
            rows.Add(Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!).ToArray());
        return rows;
    }
}
