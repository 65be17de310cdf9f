using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using RunningSum.Warehouse.Wire;

namespace RunningSum.TestServers;

/// <summary>A plain HTTP client of the collector's wire format, for tests and the load generator.</summary>
public sealed class CollectorClient : IDisposable
{
    private readonly HttpClient _http;

    public CollectorClient(Uri baseAddress, int maxConnections = 64)
    {
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = maxConnections, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        _http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The underlying client, for requests of a test's own.</summary>
    public HttpClient Http => _http;

    /// <summary>Registers <paramref name="installationId"/> and returns its token.</summary>
    public async Task<string> RegisterAsync(string installationId)
    {
        using var content = new StringContent(JsonSerializer.Serialize(new RegistrationRequest { InstallationId = installationId }, WireJson.Options),
            Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync("v1/installations", content);
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<RegistrationResponse>(WireJson.Options);
        return body!.Token;
    }

    /// <summary>Gzips <paramref name="json"/> as a batch body.</summary>
    public static byte[] Gzip(ReadOnlySpan<byte> json)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(json);
        return output.ToArray();
    }

    /// <summary>The gzip-compressed JSON of <paramref name="batch"/>.</summary>
    public static byte[] Encode(EventBatch batch) => Gzip(JsonSerializer.SerializeToUtf8Bytes(batch, WireJson.Options));

    /// <summary>Posts a batch body as it is and returns the status and the answer's text.</summary>
    public async Task<(HttpStatusCode Status, string Body, HttpResponseHeaders Headers)> PostEventsAsync(string? token, byte[] body,
        string contentType = "application/json", string? contentEncoding = "gzip")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/events");
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (contentEncoding is not null)
            content.Headers.ContentEncoding.Add(contentEncoding);
        request.Content = content;
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    /// <summary>Posts <paramref name="batch"/> and returns the status and the answer's text.</summary>
    public Task<(HttpStatusCode Status, string Body, HttpResponseHeaders Headers)> PostEventsAsync(string token, EventBatch batch)
        => PostEventsAsync(token, Encode(batch));

    public void Dispose() => _http.Dispose();
}

/// <summary>Builds batches of plausible events for tests and the load generator.</summary>
public static class Batches
{
    /// <summary>A fixed time inside the accepted window (a few hours before now).</summary>
    public static DateTimeOffset BaseTime { get; } = DateTimeOffset.UtcNow.AddHours(-3);

    /// <summary>Events <paramref name="firstSeq"/> to firstSeq + count - 1 of an installation, level-end events with two params.</summary>
    public static EventBatch Make(string installationId, long firstSeq, int count)
    {
        var batch = new EventBatch
        {
            InstallationId = installationId,
            UserProperties = new Dictionary<string, string?> { ["test_group_0"] = "LevelTable_Tamble", ["test_group_2"] = "Loading_off" },
        };
        for (var i = 0; i < count; i++)
        {
            var seq = firstSeq + i;
            batch.Events.Add(new WireEvent
            {
                Seq = seq,
                Time = BaseTime.AddMilliseconds(seq * 10).ToString("yyyy-MM-ddTHH:mm:ss.fffZ"),
                Session = "9b2f3c1e-0d4a-4f6b-8e2a-5c7d9e1f3a2b",
                Name = "level_end",
                Params = new Dictionary<string, JsonElement>
                {
                    ["level"] = JsonSerializer.SerializeToElement(seq % 30 + 1),
                    ["level_time"] = JsonSerializer.SerializeToElement(12.5 + seq % 7),
                    ["result"] = JsonSerializer.SerializeToElement("won"),
                },
            });
        }
        return batch;
    }
}
