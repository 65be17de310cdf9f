using System.Net.NetworkInformation;
using Microsoft.Data.Sqlite;
using RunningSum.Game.Platform.Attribution;
using RunningSum.Game.Platform.Browser;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Sdk.Attribution;

namespace RunningSum.Game.Tests.Platform;

public sealed class PlatformStandInTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=c#d", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("-https://example.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyAbsoluteHttpAndHttpsAddressesAreOpened(string? url, bool openable) =>
        Assert.Equal(openable, SystemWebBrowser.IsOpenable(url, out _));

    [Theory]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, true)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, true)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Loopback, false)]
    [InlineData(OperationalStatus.Down, NetworkInterfaceType.Ethernet, false)]
    [InlineData(OperationalStatus.Dormant, NetworkInterfaceType.Ethernet, false)]
    public void AnyInterfaceUpOtherThanTheLoopbackCountsAsANetwork(OperationalStatus status, NetworkInterfaceType type, bool reachable) =>
        Assert.Equal(reachable, SystemNetworkReachability.AnyUp(new[] { (OperationalStatus.Up, NetworkInterfaceType.Loopback), (status, type) }));

    [Fact]
    public void AttributionRecordsItsStartEventsAndRevenueButNeverATokenOrAFullAdUnitId()
    {
        var dir = Path.Combine(Path.GetTempPath(), "attribution-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "analytics.db");
        try
        {
            using (var recorder = new AttributionRecorder(path, "session-1"))
            {
                recorder.TrackEvent(new AttributionEvent("early-token", "level_end"));
                recorder.Start(new AttributionConfig("secret-app-token", AttributionEnvironment.Production));
                recorder.TrackEvent(new AttributionEvent("secret-event-token", "level_end"));
                var revenue = new AttributionAdRevenue(AttributionAdRevenue.SourceMediation);
                revenue.SetRevenue(0.0125, "USD");
                revenue.AdRevenueNetwork = "Larkspur";
                revenue.AdRevenueUnit = "0123456789abcdef";
                revenue.AdRevenuePlacement = "";
                recorder.TrackAdRevenue(revenue);
            }
            using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT kind, name, params, session FROM attribution ORDER BY seq";
            var rows = new List<(string Kind, string? Name, string Params, string Session)>();
            using (var reader = query.ExecuteReader())
            {
                while (reader.Read())
                    rows.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetString(2), reader.GetString(3)));
            }
            Assert.Equal(new[] { "start", "event", "ad_revenue" }, rows.Select(r => r.Kind));
            Assert.Contains("\"app_token_present\":true", rows[0].Params, StringComparison.Ordinal);
            Assert.Equal("level_end", rows[1].Name);
            Assert.Equal(AttributionAdRevenue.SourceMediation, rows[2].Name);
            Assert.Contains("\"revenue\":0.0125", rows[2].Params, StringComparison.Ordinal);
            Assert.Contains("cdef", rows[2].Params, StringComparison.Ordinal);
            Assert.All(rows, r => Assert.Equal("session-1", r.Session));
            Assert.All(rows, r => Assert.DoesNotContain("secret", r.Params + r.Name, StringComparison.Ordinal));
            Assert.All(rows, r => Assert.DoesNotContain("0123456789ab", r.Params, StringComparison.Ordinal));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithoutAnAppTokenOnlyTheStartIsRecorded()
    {
        var dir = Path.Combine(Path.GetTempPath(), "attribution-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "analytics.db");
        try
        {
            using (var recorder = new AttributionRecorder(path, "s"))
            {
                recorder.Start(new AttributionConfig(null, AttributionEnvironment.Production));
                recorder.TrackEvent(new AttributionEvent("t", "level_end"));
                recorder.TrackAdRevenue(new AttributionAdRevenue(AttributionAdRevenue.SourceMediation));
            }
            using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT group_concat(kind) || '|' || group_concat(params) FROM attribution";
            Assert.Equal("start|{\"app_token_present\":false,\"environment\":\"production\"}", query.ExecuteScalar());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
