using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace RunningSum.Warehouse.Store.ClickHouse;

/// <summary>
/// A small client of ClickHouse's HTTP interface: <c>POST /?database=DB</c> with the SQL as body, inserts as
/// <c>INSERT INTO t FORMAT JSONEachRow</c> with the rows as body. Stable from 18.16 to current servers.
/// </summary>
public sealed class ClickHouseClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly string _database;

    /// <param name="server">HTTP base address, e.g. <c>http://127.0.0.1:8123/</c>.</param>
    /// <param name="database">Database that unqualified names refer to (a plain identifier).</param>
    public ClickHouseClient(Uri server, string database)
    {
        _database = ClickHouseSql.Identifier(database);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 64,
            // The server closes idle connections after a few seconds; close ours first.
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2),
            ConnectTimeout = TimeSpan.FromSeconds(3),
        };
        _http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Runs a statement or query and returns the answer's text (add a FORMAT clause to shape it).</summary>
    /// <param name="sql">The SQL; values in it only through <see cref="ClickHouseSql"/>.</param>
    /// <param name="inDatabase">False for statements that must run before the database exists.</param>
    /// <exception cref="StoreUnavailableException">The server is unreachable or refused the statement.</exception>
    public async Task<string> QueryAsync(string sql, CancellationToken cancellationToken, bool inDatabase = true, TimeSpan? timeout = null)
    {
        var uri = inDatabase ? $"?database={_database}&max_query_size=16777216" : "?max_query_size=16777216";
        using var content = new StringContent(sql, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        return await SendAsync(uri, content, timeout, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Inserts rows given as JSONEachRow text (one JSON object per line) into <paramref name="table"/>;
    /// returns once the server has taken them.
    /// </summary>
    /// <param name="synchronousDistributed">For a Distributed table: return only after every shard has its rows.</param>
    public async Task InsertJsonEachRowAsync(string table, ReadOnlyMemory<byte> rows, bool synchronousDistributed, CancellationToken cancellationToken)
    {
        var query = Uri.EscapeDataString($"INSERT INTO {ClickHouseSql.Identifier(table)} FORMAT JSONEachRow");
        var uri = $"?database={_database}&query={query}" + (synchronousDistributed ? "&insert_distributed_sync=1" : "");
        using var content = new ReadOnlyMemoryContent(rows);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        await SendAsync(uri, content, null, cancellationToken).ConfigureAwait(false);
    }

    private async Task<string> SendAsync(string uri, HttpContent content, TimeSpan? timeout, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeout is { } t)
            limit.CancelAfter(t);
        try
        {
            using var response = await _http.PostAsync(uri, content, limit.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new StoreUnavailableException($"ClickHouse answered {(int)response.StatusCode}: {Shorten(text)}");
            return text;
        }
        catch (HttpRequestException ex)
        {
            throw new StoreUnavailableException($"ClickHouse at {_http.BaseAddress} is unreachable: {ex.Message}", ex);
        }
        catch (OperationCanceledException ex) when (!cancellationToken.IsCancellationRequested)
        {
            throw new StoreUnavailableException($"ClickHouse at {_http.BaseAddress} did not answer in time", ex);
        }
    }

    private static string Shorten(string text) => text.Length <= 500 ? text.Trim() : text[..500] + "…";

    public void Dispose() => _http.Dispose();
}
