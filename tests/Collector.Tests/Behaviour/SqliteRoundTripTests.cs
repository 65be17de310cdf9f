/*
 * Posts batches to a collector that stores in SQLite, then looks at the answers, the database file
 * and the files in its data folder. One collector serves the whole class through the fixture, so
 * the tests that write register a new installation id and read back rows of that id. The remaining
 * tests check the health and stats endpoints and how the secrets are kept.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using RunningSum.TestServers;

namespace RunningSum.Collector.Tests.Behaviour;

/// <summary>
/// The database is shared and isn't emptied between tests, so a count over a whole table would
/// depend on which tests ran before.
/// </summary>
public sealed class SqliteRoundTripTests(SqliteCollectorFixture fixture) : IClassFixture<SqliteCollectorFixture>
{
    [Fact]
    public async Task BatchIsStoredOnceAndItsResendCountsAsDuplicates()
    {
        var id = Guid.NewGuid().ToString();
        var token = await fixture.Client.RegisterAsync(id);

        var first = await fixture.Client.PostEventsAsync(token, Batches.Make(id, 1, 500));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("""{"accepted":500,"duplicates":0}""", first.Body);

        // A resend that overlaps: 250 already stored, 250 new.
        var overlap = await fixture.Client.PostEventsAsync(token, Batches.Make(id, 251, 500));
        Assert.Equal("""{"accepted":250,"duplicates":250}""", overlap.Body);

        var rows = fixture.Events(id);
        Assert.Equal(750, rows.Count);
        // Compared element by element, so this checks order as well as content: 1..500 from the
        // first batch and 501..750 from the overlapping one, with no gap or repeat.
        Assert.Equal(Enumerable.Range(1, 750).Select(i => (long)i), rows.Select(r => r.Seq));
        Assert.Equal("level_end", rows[0].Name);
        Assert.Equal("""{"level":2,"level_time":13.5,"result":"won"}""", rows[0].Params);
    }

    [Fact]
    public async Task UserPropertiesAreUpsertedPerInstallation()
    {
        var id = Guid.NewGuid().ToString();
        var token = await fixture.Client.RegisterAsync(id);
        var batch = Batches.Make(id, 1, 1);
        await fixture.Client.PostEventsAsync(token, batch);
        // A second batch with the next seq, so its event is new and its properties come on top of
        // those the first batch left.
        batch = Batches.Make(id, 2, 1);
        batch.UserProperties = new Dictionary<string, string?> { ["test_group_0"] = "LevelTable_Tamble_long", ["test_group_2"] = null };
        Assert.Equal(HttpStatusCode.OK, (await fixture.Client.PostEventsAsync(token, batch)).Status);

        // The collector still has the file open, so the test reads without write access. With
        // pooling off, disposing the connection really closes its handle.
        using var connection = new SqliteConnection($"Data Source={fixture.Collector.SqlitePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, value FROM user_properties WHERE installation_id = $id ORDER BY name";
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        // GetString throws on a database null, so it is written out as text; a stored null then
        // also differs from a missing row.
        while (reader.Read())
            values.Add(reader.GetString(0) + "=" + (reader.IsDBNull(1) ? "null" : reader.GetString(1)));
        Assert.Equal(["test_group_0=LevelTable_Tamble_long", "test_group_2=null"], values);
    }

    [Fact]
    public async Task HealthNamesTheStoreAndStatsNeedTheMakerKey()
    {
        using var health = await fixture.Client.Http.GetAsync("v1/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("""{"status":"ok","store":"sqlite"}""", await health.Content.ReadAsStringAsync());

        using var without = await fixture.Client.Http.GetAsync("v1/stats");
        Assert.Equal(HttpStatusCode.Unauthorized, without.StatusCode);
        Assert.Equal("application/problem+json", without.Content.Headers.ContentType?.MediaType);

        using var wrong = new HttpRequestMessage(HttpMethod.Get, "v1/stats");
        // One extra character after the real key, so a check that compared just the beginning
        // would be caught.
        wrong.Headers.Add("X-Maker-Key", fixture.Collector.MakerKey + "x");
        Assert.Equal(HttpStatusCode.Unauthorized, (await fixture.Client.Http.SendAsync(wrong)).StatusCode);

        using var right = new HttpRequestMessage(HttpMethod.Get, "v1/stats");
        right.Headers.Add("X-Maker-Key", fixture.Collector.MakerKey);
        using var stats = await fixture.Client.Http.SendAsync(right);
        Assert.Equal(HttpStatusCode.OK, stats.StatusCode);
        using var doc = JsonDocument.Parse(await stats.Content.ReadAsStringAsync());
        Assert.Equal("sqlite", doc.RootElement.GetProperty("store").GetString());
    }

    [Fact]
    public void SecretsAreOwnerOnlyAndNeverLogged()
    {
        // Unix file modes don't exist on Windows, where reading them throws; the test passes there
        // without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        foreach (var file in new[] { "secret.key", "settings.json" })
        {
            var mode = File.GetUnixFileMode(Path.Combine(fixture.Collector.DataDir, file));
            // The mask is octal 066: mode 600 leaves 0 and passes, 640 leaves 040 and fails.
            // Execute bits are not looked at.
            Assert.True((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0,
                $"{file} has mode {mode}");
        }
        var secret = File.ReadAllText(Path.Combine(fixture.Collector.DataDir, "secret.key")).Trim();
        var log = File.ReadAllText(Path.Combine(fixture.Collector.DataDir, "logs", "collector.log"));
        Assert.DoesNotContain(secret, log + fixture.Collector.Output);
        Assert.DoesNotContain(fixture.Collector.MakerKey, log + fixture.Collector.Output);
        // Shows that the log which was searched does cover the creation of the secret, so the two
        // absence checks above didn't pass on an empty file.
        Assert.Contains("generated the token secret", log);
    }
}
