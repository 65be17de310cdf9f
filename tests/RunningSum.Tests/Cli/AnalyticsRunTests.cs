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
        Assert.Equal(levels.Count(o => o == "completed"), counts.GetValueOrDefault("level_end"));
        Assert.Equal(levels.Count(o => o == "failed"), counts.GetValueOrDefault("zv_level_fail"));
        Assert.Equal(levels.Count, counts.GetValueOrDefault("level_start"));
        Assert.Equal(1, counts.GetValueOrDefault("app_open"));
        var analytics = json.RootElement.GetProperty("analyticsEvents");
        Assert.Equal(counts.Values.Sum(), analytics.GetProperty("written").GetInt64());
        var groups = Groups(dir);
        Assert.Equal(["test_group_0", "test_group_1", "test_group_2", "test_group_3"], groups.Keys);

        // A second run on the same folder, with another seed, draws nothing new and forces one group.
        (code, _, stderr) = ProgramRunner.Run("--headless", "--autoplay", "--levels", "1", "--seed", "99", "--ab", "Mirror=on", "--data-dir", dir);
        Assert.True(code == 0, "exit code " + code + ": " + stderr);
        var again = Groups(dir);
        Assert.Equal(groups["test_group_0"], again["test_group_0"]);
        Assert.Equal(groups["test_group_2"], again["test_group_2"]);
        Assert.Equal("Mirror_on", again["test_group_3"]);
        Assert.Equal("2", Query(dir, "select count(distinct session) from events")[0][0]);
    }

    private static Dictionary<string, long> Counts(string dir) =>
        Query(dir, "select name, count(*) from events group by name").ToDictionary(r => r[0], r => long.Parse(r[1]));

    private static SortedDictionary<string, string> Groups(string dir) =>
        new(Query(dir, "select name, value from user_properties").ToDictionary(r => r[0], r => r[1]), StringComparer.Ordinal);

    private static List<string[]> Query(string dir, string sql)
    {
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
