/*
 * Checks store address parsing and installation tokens with in-memory values alone, so no database
 * or server is contacted. The address theories feed text to StoreAddress.TryParse and compare the
 * parts or require a reason, while the token test issues with one secret and verifies altered or
 * foreign tokens.
 */
using RunningSum.Collector.Security;
using RunningSum.Warehouse.Store;

namespace RunningSum.Collector.Tests.Behaviour;

public sealed class AddressAndTokenTests
{
    /// <summary>
    /// The URL path becomes the database and leaves the server: "/events" gives "events", a bare
    /// "/" gives "default". A sqlite address leaves server, database and cluster null.
    /// </summary>
    [Theory]
    [InlineData("sqlite:/tmp/x.db", "sqlite", null, null, null)]
    [InlineData("clickhouse:http://127.0.0.1:8123/events", "clickhouse", "http://127.0.0.1:8123/", "events", null)]
    [InlineData("clickhouse:http://ch1:8123/", "clickhouse", "http://ch1:8123/", "default", null)]
    [InlineData("clickhouse:https://ch1:8443/db_2?cluster=fleet", "clickhouse", "https://ch1:8443/", "db_2", "fleet")]
    public void ValidAddressesParse(string text, string kind, string? server, string? database, string? cluster)
    {
        Assert.True(StoreAddress.TryParse(text, out var address, out var error), error);
        Assert.Equal(kind, address.Kind);
        Assert.Equal(server, address.Server?.ToString());
        Assert.Equal(database, address.Database);
        Assert.Equal(cluster, address.Cluster);
    }

    /// <summary>
    /// Besides a missing path or unknown scheme, a name holding ";" or ")" and an unknown query key
    /// must fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("sqlite:")]
    [InlineData("postgres://x")]
    [InlineData("clickhouse:ftp://x/db")]
    [InlineData("clickhouse:http://x:8123/db;DROP")]
    [InlineData("clickhouse:http://x:8123/db?cluster=a)b")]
    [InlineData("clickhouse:http://x:8123/db?shards=2")]
    public void BadAddressesAreRefusedWithAReason(string text)
    {
        Assert.False(StoreAddress.TryParse(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TokenNamesItsInstallationAndCannotBeForgedOrMoved()
    {
        var issuer = new TokenIssuer("0123456789abcdef0123456789abcdef"u8.ToArray());
        var other = new TokenIssuer("fedcba9876543210fedcba9876543210"u8.ToArray());
        const string id = "0b8c6b9e-2f5c-4a51-9a59-3e2d3f7e1a10";
        // Issued from the upper-case id, yet it must verify to the lower-case one and equal the
        // token issued from that, so letter case cannot split an installation in two.
        var token = issuer.Issue(id.ToUpperInvariant());

        Assert.Equal(TokenIssuer.TokenLength, token.Length);
        Assert.True(issuer.TryVerify(token, out var verified));
        Assert.Equal(id, verified);
        Assert.False(other.TryVerify(token, out _), "a token of another secret verified");
        Assert.Equal(issuer.Issue(id), token);

        // The id part swapped for another installation's: the MAC no longer matches.
        var moved = issuer.Issue("11111111-2222-3333-4444-555555555555")[..22] + token[22..];
        Assert.False(issuer.TryVerify(moved, out _));
        // Replace changes every occurrence of the character at index 30, and the x/y choice
        // guarantees that the result differs from the token.
        foreach (var bad in new[] { "", token[..^1], token + "A", token.Replace(token[30], token[30] == 'x' ? 'y' : 'x'), new string('!', 64) })
            Assert.False(issuer.TryVerify(bad, out _), bad);
    }
}
