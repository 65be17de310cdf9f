/*
 * Sends spoiled batches, malformed requests and bad registrations to a real collector over HTTP
 * and checks the status, the problem body and the store. Most tests share the fixture's collector
 * and keep apart by registering a fresh installation id, so an empty event list for that id proves
 * that nothing was stored. The rate-limit test starts its own process, because the fixture's
 * limits are too generous to reach. The helpers at the end build the broken payloads, each
 * starting from valid data so that one thing is wrong at a time.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using RunningSum.TestServers;
using RunningSum.Warehouse.Wire;

namespace RunningSum.Collector.Tests.Robustness;

/// <summary>Every refusal of a batch: its status, the named event and field, and nothing stored from it.</summary>
public sealed class RefusalTests(SqliteCollectorFixture fixture) : IClassFixture<SqliteCollectorFixture>
{
    /// <summary>A refused batch: how to spoil a valid three-event batch, and the answer expected.</summary>
    public sealed record Case(string Name, Action<JsonObject> Spoil, int? EventIndex, string Field)
    {
        /// <summary>
        /// The test runner shows this text as the argument, so a failing case is recognised by its
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each delegate edits the JSON tree of a batch whose three events have seq 1, 2 and 3, so "seq
    /// not increasing" puts 1 after 2. Limits are probed one step past the edge: 41 characters, 26
    /// params, 501 events. The 1e999 goes in as parsed JSON because the serializer refuses to write
    /// an infinite double, whereas a parsed number keeps its text. The 26 user properties are
    /// strings, since a number there is an error of its own. A null index means that the fault
    /// belongs to the batch and not to one event.
    /// </summary>
    public static TheoryData<Case> InvalidBatches() => new()
    {
        new Case("name with a capital", b => Event(b, 1)["name"] = "Level_end", 1, "name"),
        new Case("name of 41 characters", b => Event(b, 2)["name"] = "a" + new string('b', 40), 2, "name"),
        new Case("26 params", b => Event(b, 0)["params"] = Params(26), 0, "params"),
        new Case("string of 101 characters", b => Event(b, 1)["params"]!["result"] = new string('x', 101), 1, "params.result"),
        new Case("number that is not finite", b => Event(b, 2)["params"]!["level_time"] = JsonNode.Parse("1e999"), 2, "params.level_time"),
        new Case("nested param", b => Event(b, 0)["params"]!["result"] = new JsonObject { ["a"] = 1 }, 0, "params.result"),
        new Case("param key with a dash", b => Event(b, 0)["params"]!["bad-key"] = 1, 0, "params"),
        new Case("time two days ahead", b => Event(b, 1)["time"] = DateTimeOffset.UtcNow.AddDays(2).ToString("O"), 1, "time"),
        new Case("time before 2020", b => Event(b, 1)["time"] = "2019-12-31T23:59:59Z", 1, "time"),
        new Case("time without a zone", b => Event(b, 0)["time"] = "2026-12-31T10:00:00", 0, "time"),
        new Case("seq of 0", b => Event(b, 0)["seq"] = 0, 0, "seq"),
        new Case("seq not increasing", b => Event(b, 2)["seq"] = 1, 2, "seq"),
        new Case("seq with a fraction", b => Event(b, 1)["seq"] = 2.5, 1, "seq"),
        new Case("empty session", b => Event(b, 1)["session"] = "", 1, "session"),
        new Case("event that is not an object", b => b["events"]!.AsArray()[1] = 7, 1, ""),
        new Case("501 events", b => b["events"] = Events(501), null, "events"),
        new Case("no events array", b => b.Remove("events"), null, "events"),
        new Case("26 user properties", b => b["userProperties"] = Params(26, text: true), null, "userProperties"),
        new Case("user property that is a number", b => b["userProperties"]!["test_group_0"] = 3, null, "userProperties.test_group_0"),
    };

    [Theory]
    [MemberData(nameof(InvalidBatches))]
    public async Task InvalidBatchIsRefusedNamingTheFirstBadEventAndFieldAndNothingIsStored(Case c)
    {
        var id = Guid.NewGuid().ToString();
        var token = await fixture.Client.RegisterAsync(id);
        // A node tree, not the typed batch, is what lets a case insert values that the wire types
        // could not hold, such as 2.5 for a seq or 7 for an event.
        var batch = JsonSerializer.SerializeToNode(Batches.Make(id, 1, 3), WireJson.Options)!.AsObject();
        c.Spoil(batch);

        var answer = await fixture.Client.PostEventsAsync(token, CollectorClient.Gzip(Encoding.UTF8.GetBytes(batch.ToJsonString())));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        using var problem = JsonDocument.Parse(answer.Body);
        Assert.Equal(c.Field, problem.RootElement.GetProperty("field").GetString());
        // For a fault of the whole batch the property must be missing altogether; a null or 0
        // would point the client at an event.
        if (c.EventIndex is { } index)
            Assert.Equal(index, problem.RootElement.GetProperty("eventIndex").GetInt32());
        else
            Assert.False(problem.RootElement.TryGetProperty("eventIndex", out _), answer.Body);
        Assert.Empty(fixture.Events(id));
    }

    /// <summary>
    /// The first value is a key that the test's switch turns into a request, so a new row needs an
    /// arm there too; without one the test throws.
    /// </summary>
    public static TheoryData<string, int> BadRequests() => new()
    {
        { "no token", 401 },
        { "forged token", 401 },
        { "token of another installation", 403 },
        { "text/plain", 415 },
        { "not gzip-encoded", 415 },
        { "gzip header but plain bytes", 400 },
        { "gzip of something that is not JSON", 400 },
        { "over 1 MiB compressed", 413 },
        { "compression bomb of 17 MiB", 413 },
        { "invalid UTF-8 in a string", 400 },
        { "invalid UTF-8 in the installation id", 400 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestGetsItsStatusAsProblemAndNothingIsStored(string kind, int status)
    {
        var id = Guid.NewGuid().ToString();
        var token = await fixture.Client.RegisterAsync(id);
        // A second registered installation supplies a token that is genuine but does not match the
        // id inside the batch, which separates 403 from 401.
        var other = await fixture.Client.RegisterAsync(Guid.NewGuid().ToString());
        var json = JsonSerializer.SerializeToUtf8Bytes(Batches.Make(id, 1, 3), WireJson.Options);
        var gz = CollectorClient.Gzip(json);
        var client = fixture.Client;
        // The arms vary the token, the headers or the bytes and leave the rest valid. Random bytes
        // hardly compress, so 1,200,000 of them stay above 1 MiB (1,048,576) after gzip, while the
        // bomb is small on the wire and large only once unpacked. In the UTF-8 cases 0xC3 opens a
        // two-byte sequence that 0x28 cannot continue, and 0xBB is a continuation byte with
        // nothing before it. Both replacements are as long as the text they overwrite, so the
        // surrounding JSON stays intact.
        var answer = kind switch
        {
            "no token" => await client.PostEventsAsync(null, gz),
            "forged token" => await client.PostEventsAsync(Forge(token), gz),
            "token of another installation" => await client.PostEventsAsync(other, gz),
            "text/plain" => await client.PostEventsAsync(token, gz, contentType: "text/plain"),
            "not gzip-encoded" => await client.PostEventsAsync(token, json, contentEncoding: null),
            "gzip header but plain bytes" => await client.PostEventsAsync(token, json),
            "gzip of something that is not JSON" => await client.PostEventsAsync(token, CollectorClient.Gzip("{\"installationId\":"u8)),
            "over 1 MiB compressed" => await client.PostEventsAsync(token, CollectorClient.Gzip(RandomBytes(1_200_000))),
            "compression bomb of 17 MiB" => await client.PostEventsAsync(token, Bomb(json, 17 << 20)),
            "invalid UTF-8 in a string" => await client.PostEventsAsync(token, CollectorClient.Gzip(Replace(json, "won"u8, [0x77, 0xC3, 0x28]))),
            "invalid UTF-8 in the installation id" => await client.PostEventsAsync(token, CollectorClient.Gzip(Replace(json, Encoding.UTF8.GetBytes(id[..3]), [0xBB, 0xBB, 0xBB]))),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        Assert.Equal(status, (int)answer.Status);
        Assert.Contains("\"status\":" + status, answer.Body);
        Assert.Empty(fixture.Events(id));
    }

    /// <summary>
    /// Only the hyphenated form passes: the same digits without hyphens or inside braces get 400.
    /// Upper case is accepted but answered in lower case, so both spellings name one installation.
    /// </summary>
    [Theory]
    [InlineData("""{"installationId":"not-a-uuid"}""", 400)]
    [InlineData("""{"installationId":"0b8c6b9e2f5c4a519a593e2d3f7e1a10"}""", 400)]
    [InlineData("""{"installationId":"{0b8c6b9e-2f5c-4a51-9a59-3e2d3f7e1a10}"}""", 400)]
    [InlineData("""{"other":1}""", 400)]
    [InlineData("""[1,2""", 400)]
    [InlineData("""{"installationId":"0B8C6B9E-2F5C-4A51-9A59-3E2D3F7E1A10"}""", 200)]
    public async Task RegistrationNeedsACanonicalUuid(string body, int status)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await fixture.Client.Http.PostAsync("v1/installations", content);
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200)
            Assert.Contains("\"installationId\":\"0b8c6b9e-2f5c-4a51-9a59-3e2d3f7e1a10\"", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AnInstallationOverItsRateGets429WithRetryAfter()
    {
        // With a burst of 2 and one request a second, four quick posts drain the allowance on the
        // first two, and the third and fourth are refused.
        await using var collector = await CollectorProcess.StartAsync(settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1.0, ["burst"] = 2 });
        using var client = new CollectorClient(collector.BaseAddress);
        var id = Guid.NewGuid().ToString();
        var token = await client.RegisterAsync(id);
        var statuses = new List<HttpStatusCode>();
        string? retryAfter = null;
        for (var i = 0; i < 4; i++)
        {
            // Sequence numbers run on without overlap (1 to 10, 11 to 20 and so forth), so the 20
            // rows expected below are exactly the two accepted batches.
            var answer = await client.PostEventsAsync(token, Batches.Make(id, 1 + i * 10, 10));
            statuses.Add(answer.Status);
            // Delta is null when the header is absent or holds a date, so the check below also
            // demands a number of seconds.
            if (answer.Status == HttpStatusCode.TooManyRequests)
                retryAfter = answer.Headers.RetryAfter?.Delta?.TotalSeconds.ToString();
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.NotNull(retryAfter);
        Assert.Equal(20, SqliteCollectorFixture.ReadEvents(collector.SqlitePath, id).Count);

        // Another installation has a bucket of its own.
        var second = Guid.NewGuid().ToString();
        Assert.Equal(HttpStatusCode.OK, (await client.PostEventsAsync(await client.RegisterAsync(second), Batches.Make(second, 1, 1))).Status);
    }

    /// <summary>
    /// Returns the live node inside the batch, so that assigning to it changes what is sent.
    /// </summary>
    private static JsonObject Event(JsonObject batch, int index) => batch["events"]!.AsArray()[index]!.AsObject();

    private static JsonObject Params(int count, bool text = false)
    {
        var p = new JsonObject();
        for (var i = 0; i < count; i++)
            p["k" + i] = text ? JsonValue.Create("v" + i) : JsonValue.Create(i);
        return p;
    }

    /// <summary>
    /// The clone is needed because a JSON node can have one parent only: the array still belongs to
    /// the batch it was built in and could not be assigned to another.
    /// </summary>
    private static JsonArray Events(int count)
    {
        var batch = JsonSerializer.SerializeToNode(Batches.Make(Guid.NewGuid().ToString(), 1, count), WireJson.Options)!;
        return batch["events"]!.AsArray().DeepClone().AsArray();
    }

    /// <summary>
    /// Overwrites the first match in a copy, leaving the caller's array as it was. The length never
    /// changes, so both sequences should be equally long. If the text is not found the index is -1
    /// and the copy throws, so a case cannot silently send an unspoiled batch.
    /// </summary>
    private static byte[] Replace(byte[] text, ReadOnlySpan<byte> what, byte[] with)
    {
        var copy = text.ToArray();
        var at = copy.AsSpan().IndexOf(what);
        with.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Changes the eleventh character to one that surely differs, 'A' to 'B' and anything else to
    /// 'A', keeping the token's length. A token shorter than 11 characters would throw.
    /// </summary>
    private static string Forge(string token)
        => token[..10] + (token[10] == 'A' ? 'B' : 'A') + token[11..];

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes, and so the same compressed size, on each run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A valid batch's JSON followed by <paramref name="padding"/> spaces, gzipped (a few KiB on the wire).</summary>
    private static byte[] Bomb(byte[] json, int padding)
    {
        using var output = new MemoryStream();
        // The inner block ends before the array is taken because disposing the gzip stream writes
        // its last data and trailer.
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // The closing brace is held back and written after the spaces, so the padding lies
            // inside the object and a reader must unpack all of it to reach the end of the JSON.
            gzip.Write(json.AsSpan(0, json.Length - 1));
            var spaces = new byte[1 << 16];
            Array.Fill(spaces, (byte)' ');
            // Writes whole blocks of 65,536 bytes, rounding the padding up: 17 << 20 is 17,825,792
            // bytes, or 272 blocks.
            for (var written = 0; written < padding; written += spaces.Length)
                gzip.Write(spaces);
            gzip.Write("}"u8);
        }
        return output.ToArray();
    }
}
