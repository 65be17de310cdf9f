/*
 * Checks what a collector backed by ClickHouse stores, by posting batches over HTTP and then
 * querying the server directly. The tests share one server, database and collector through the
 * class fixture, and those that write register a fresh installation id and filter by it. The
 * quoting test goes around the collector and sends its SQL straight to the server.
 */
using System.Net;
using RunningSum.TestServers;
using RunningSum.Warehouse.Store.ClickHouse;

namespace RunningSum.Collector.Tests.Behaviour;

public sealed class ClickHouseStoreTests(ClickHouseFixture fixture) : IClassFixture<ClickHouseFixture>
{
    private const string Db = ClickHouseFixture.Database;

    [ClickHouseFact]
    public async Task BatchIsStoredOnceAndReadsDedupeAResend()
    {
        var id = Guid.NewGuid().ToString();
        var token = await fixture.Client.RegisterAsync(id);

        Assert.Equal("""{"accepted":500,"duplicates":0}""", (await fixture.Client.PostEventsAsync(token, Batches.Make(id, 1, 500))).Body);
        // Seqs 101..600 overlap the stored 1..500 in 101..500, which makes 400 duplicates and 100
        // new events, 600 in all.
        Assert.Equal("""{"accepted":100,"duplicates":400}""", (await fixture.Client.PostEventsAsync(token, Batches.Make(id, 101, 500))).Body);

        var lines = await ClickHouseFixture.LinesAsync(fixture.Server,
            $"SELECT count(), uniqExact(seq), min(seq), max(seq) FROM {Db}.events FINAL WHERE installation_id = '{id}'");
        Assert.Equal("600\t600\t1\t600", lines.Single());

        // The params keep their compact form, which the 18.16 JSON functions read.
        var level = await ClickHouseFixture.LinesAsync(fixture.Server,
            $"SELECT visitParamExtractInt(params, 'level'), visitParamExtractFloat(params, 'level_time'), visitParamExtractString(params, 'result'), toString(day) = toString(toDate(intDiv(time_ms, 1000))) FROM {Db}.events WHERE installation_id = '{id}' AND seq = 1");
        // The closing 1 is the comparison's true: the day column equals the date worked out from
        // time_ms.
        Assert.Equal("2\t13.5\twon\t1", level.Single());
    }

    [ClickHouseFact]
    public async Task UserPropertiesKeepTheNewestValue()
    {
        var id = Guid.NewGuid().ToString();
        var token = await fixture.Client.RegisterAsync(id);
        await fixture.Client.PostEventsAsync(token, Batches.Make(id, 1, 1));
        var batch = Batches.Make(id, 2, 1);
        batch.UserProperties = new Dictionary<string, string?> { ["test_group_0"] = "LevelTable_Tamble_long", ["test_group_2"] = null };
        // Leaves a few milliseconds between the two batches, so that their times can differ and
        // the second is the newer.
        await Task.Delay(5);
        Assert.Equal(HttpStatusCode.OK, (await fixture.Client.PostEventsAsync(token, batch)).Status);

        // ifNull turns a stored null into plain text, because TabSeparated would write it as an
        // escape.
        var lines = await ClickHouseFixture.LinesAsync(fixture.Server,
            $"SELECT name, ifNull(value, 'null') FROM {Db}.user_properties FINAL WHERE installation_id = '{id}' ORDER BY name");
        Assert.Equal(["test_group_0\tLevelTable_Tamble_long", "test_group_2\tnull"], lines);
    }

    [ClickHouseFact]
    public async Task HealthNamesClickHouse()
    {
        using var health = await fixture.Client.Http.GetAsync("v1/health");
        Assert.Equal("""{"status":"ok","store":"clickhouse"}""", await health.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The server answers in hex because tabs, line breaks and NUL would be escaped in TabSeparated
    /// output. The comparison is thus on UTF-8 bytes: it's must come back as 69742773.
    /// </summary>
    [ClickHouseTheory]
    [InlineData("plain")]
    [InlineData("it's")]
    [InlineData(@"back\slash")]
    [InlineData(@"\' OR 1=1 --")]
    [InlineData("line\nbreak\ttab\0nul\u0001")]
    [InlineData("Ünïcødé 日本")]
    public async Task QuotedStringReachesTheServerUnchanged(string value)
    {
        var answer = await fixture.Server.QueryAsync($"SELECT hex({ClickHouseSql.Quote(value)}) FORMAT TabSeparated");
        Assert.Equal(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(value)), answer.Trim());
    }
}
