using System.Diagnostics.CodeAnalysis;

namespace RunningSum.Warehouse.Store;

/// <summary>
/// Where events go: <c>sqlite:PATH</c>, <c>clickhouse:http://HOST:8123/DB</c>, or
/// <c>clickhouse:http://HOST:8123/DB?cluster=NAME</c> (write and read through <c>events_all</c>).
/// </summary>
public sealed record StoreAddress
{
    private StoreAddress(string kind, string? sqlitePath, Uri? server, string? database, string? cluster)
    {
        Kind = kind;
        SqlitePath = sqlitePath;
        Server = server;
        Database = database;
        Cluster = cluster;
    }

    /// <summary>"sqlite" or "clickhouse".</summary>
    public string Kind { get; }

    /// <summary>The SQLite database file (sqlite only).</summary>
    public string? SqlitePath { get; }

    /// <summary>The ClickHouse HTTP base address, e.g. <c>http://127.0.0.1:8123/</c> (clickhouse only).</summary>
    public Uri? Server { get; }

    /// <summary>The ClickHouse database name, <c>[A-Za-z_][A-Za-z0-9_]*</c> (clickhouse only).</summary>
    public string? Database { get; }

    /// <summary>The cluster of the <c>Distributed</c> tables, or null for one server.</summary>
    public string? Cluster { get; }

    /// <summary>An embedded SQLite store at <paramref name="path"/>.</summary>
    public static StoreAddress Sqlite(string path) => new("sqlite", Path.GetFullPath(path), null, null, null);

    /// <summary>Parses an address; on failure <paramref name="error"/> says why.</summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out StoreAddress? address, [NotNullWhen(false)] out string? error)
    {
        address = null;
        error = null;
        if (text.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var path = text["sqlite:".Length..];
            if (path.Length == 0)
            {
                error = "sqlite: needs a file path";
                return false;
            }
            address = Sqlite(path);
            return true;
        }
        if (!text.StartsWith("clickhouse:", StringComparison.Ordinal))
        {
            error = "a store address starts with sqlite: or clickhouse:";
            return false;
        }
        if (!Uri.TryCreate(text["clickhouse:".Length..], UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            error = "clickhouse: needs an http:// or https:// address, e.g. clickhouse:http://127.0.0.1:8123/events";
            return false;
        }
        var database = uri.AbsolutePath.Trim('/');
        if (database.Length == 0)
            database = "default";
        if (!IsIdentifier(database))
        {
            error = $"the ClickHouse database name '{database}' must match [A-Za-z_][A-Za-z0-9_]*";
            return false;
        }
        string? cluster = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            if (key == "cluster" && IsIdentifier(value))
            {
                cluster = value;
            }
            else
            {
                error = $"unknown or malformed store option '{pair}' (known: cluster=NAME)";
                return false;
            }
        }
        var server = new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        address = new StoreAddress("clickhouse", null, server, database, cluster);
        return true;
    }

    /// <summary>True for a plain SQL identifier, safe to write unquoted into a statement.</summary>
    public static bool IsIdentifier(string name)
    {
        if (name.Length == 0 || name.Length > 64 || !(char.IsAsciiLetter(name[0]) || name[0] == '_'))
            return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                return false;
        }
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => Kind == "sqlite"
        ? "sqlite:" + SqlitePath
        : $"clickhouse:{Server}{Database}" + (Cluster is null ? "" : "?cluster=" + Cluster);
}
