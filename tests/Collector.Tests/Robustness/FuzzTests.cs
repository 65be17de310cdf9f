/*
 * Sends 3000 batches, mutated in a known way, from 16 workers at a time and checks the answers
 * first and the database afterwards. Mutate gives the compressed body, the verdict to expect and,
 * where the text still has the shape of a batch, its JSON. From that JSON SeqsOf takes the seqs an
 * accepted batch should have stored. The workers collect accepted ids, refused ids and faults in
 * concurrent collections, and the comparison with the store starts when all have finished.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using RunningSum.TestServers;
using RunningSum.Warehouse.Wire;

namespace RunningSum.Collector.Tests.Robustness;

/// <summary>
/// A few thousand mutated batches, each from an installation of its own: the collector answers every one,
/// never 500, and the store holds exactly the batches it accepted, whole.
/// </summary>
public sealed class FuzzTests
{
    private const int Cases = 3000;

    /// <summary>
    /// Valid must be answered 200 and Invalid must not be. Either is for random byte damage, which
    /// may or may not leave an acceptable batch.
    /// </summary>
    private enum Expect { Valid, Invalid, Either }

    [Fact]
    public async Task MutatedBatchesAreAnsweredAndOnlyAcceptedOnesAreStoredWhole()
    {
        // High request limits keep throttling out of the run, since a 429 would count as a fault;
        // the short group wait keeps 3000 separate posts quick.
        await using var collector = await CollectorProcess.StartAsync(
            settings: new Dictionary<string, object> { ["requestsPerSecond"] = 1000.0, ["burst"] = 1000, ["groupWaitMs"] = 2 }, memoryCap: true);
        using var client = new CollectorClient(collector.BaseAddress);
        var accepted = new ConcurrentDictionary<string, HashSet<long>>();
        var refused = new ConcurrentBag<string>();
        var faults = new ConcurrentBag<string>();

        await Parallel.ForEachAsync(Enumerable.Range(0, Cases), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (n, _) =>
        {
            // Seeded with the case number, so a case named in a fault makes the same random
            // choices in the next run; ids and current times still differ.
            var random = new Random(n);
            var id = Guid.NewGuid().ToString();
            var token = await client.RegisterAsync(id);
            var (body, json, expect, kind) = Mutate(id, random);
            (HttpStatusCode Status, string Body, System.Net.Http.Headers.HttpResponseHeaders _) answer;
            try
            {
                answer = await client.PostEventsAsync(token, body);
            }
            catch (HttpRequestException ex)
            {
                // A dropped connection is a fault in itself, and the case enters neither the
                // accepted nor the refused ids.
                faults.Add($"case {n} ({kind}): no answer: {ex.Message}");
                return;
            }
            var status = (int)answer.Status;
            // Passes 200 and 400 to 415; anything else, a redirect or a 429 included, is a fault
            // whatever the case expected.
            if (status >= 500 || (status != 200 && (status < 400 || status > 415)))
                faults.Add($"case {n} ({kind}): status {status} {answer.Body}");
            else if (expect == Expect.Valid && status != 200)
                faults.Add($"case {n} ({kind}): a valid batch was refused: {answer.Body}");
            else if (expect == Expect.Invalid && status == 200)
                faults.Add($"case {n} ({kind}): an invalid batch was accepted");
            if (status == 200)
                accepted[id] = SeqsOf(json!);
            else
                refused.Add(id);
        });

        Assert.True(faults.IsEmpty, string.Join("\n", faults.Take(20)) + "\n" + string.Join("\n", collector.Output.Split("\n").Where(l => l.Contains("fail") || l.Contains("Exception")).Take(10)));
        var stored = new Dictionary<string, HashSet<long>>();
        using (var connection = new SqliteConnection($"Data Source={collector.SqlitePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT installation_id, seq FROM events";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.GetString(0);
                if (!stored.TryGetValue(id, out var set))
                    stored[id] = set = [];
                set.Add(reader.GetInt64(1));
            }
        }
        // One bad event must refuse the whole batch, so not even its good events may be in the
        // table.
        foreach (var id in refused)
            Assert.False(stored.ContainsKey(id), $"a refused batch of {id} left events in the store");
        foreach (var (id, seqs) in accepted)
        {
            // An id without rows gives null, which counts as an empty set below and so fails for
            // an accepted batch with events.
            stored.TryGetValue(id, out var held);
            Assert.True(seqs.SetEquals(held ?? []), $"{id}: accepted {seqs.Count} events, stored {held?.Count ?? 0}");
        }
        // More than 600 cases must land on each side; otherwise a collector that refused or
        // accepted nearly everything could pass unnoticed.
        Assert.True(accepted.Count > Cases / 5 && refused.Count > Cases / 5, $"accepted {accepted.Count}, refused {refused.Count}");
    }

    private static HashSet<long> SeqsOf(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        return doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("seq").GetInt64()).ToHashSet();
    }

    /// <summary>A mutated batch body, the JSON it holds when it still is JSON, and what the answer must be.</summary>
    private static (byte[] Body, string? Json, Expect Expect, string Kind) Mutate(string id, Random random)
    {
        // About one batch in four has 500 events; the others have 1 to 39, as the upper bound is
        // exclusive.
        var count = random.Next(0, 4) == 0 ? 500 : random.Next(1, 40);
        var batch = JsonSerializer.SerializeToNode(Batches.Make(id, random.Next(1, 1000), count), WireJson.Options)!.AsObject();
        var events = batch["events"]!.AsArray();
        // These are live nodes of the batch, so changing them changes the JSON written out below.
        // One event is damaged and the rest stay good.
        var e = events[random.Next(events.Count)]!.AsObject();
        var p = e["params"]!.AsObject();
        string kind;
        var expect = Expect.Valid;
        // Of 20 equally likely draws, 0 to 4 stay valid, 5 to 13 must be refused and 14 to 19 fall
        // to the default, which damages bytes.
        switch (random.Next(20))
        {
            case 0: kind = "unknown fields"; batch["extra"] = 1; e["note"] = "x"; break;
            case 1: kind = "no user properties"; batch.Remove("userProperties"); break;
            case 2: kind = "no params"; e.Remove("params"); break;
            // Sits right at the limits and must pass: a 100-character string that takes 200 bytes
            // in UTF-8, a 40-character name and 25 params. Cases 6 and 7 go past two of them, with
            // at least 26 params or 101 characters.
            case 3: kind = "limits"; p["s"] = new string('é', 100); e["name"] = "a" + new string('z', 39); for (var i = p.Count; i < 25; i++) p["k" + i] = null; break;
            case 4: kind = "time with an offset"; e["time"] = DateTimeOffset.UtcNow.AddHours(-2).ToOffset(TimeSpan.FromHours(2)).ToString("yyyy-MM-ddTHH:mm:ss.fffzzz"); break;
            case 5: kind = "bad name"; expect = Expect.Invalid; e["name"] = random.Next(2) == 0 ? "9lives" : "Level"; break;
            case 6: kind = "too many params"; expect = Expect.Invalid; for (var i = 0; i < 26; i++) p["k" + i] = i; break;
            case 7: kind = "long string"; expect = Expect.Invalid; p["result"] = new string('x', 101 + random.Next(1000)); break;
            // Parsed from text because the number is beyond the range of a double; the node keeps
            // it as written.
            case 8: kind = "huge number"; expect = Expect.Invalid; p["level"] = JsonNode.Parse("-1e400"); break;
            case 9: kind = "future time"; expect = Expect.Invalid; e["time"] = DateTimeOffset.UtcNow.AddHours(25 + random.Next(1000)).ToString("O"); break;
            case 10: kind = "old time"; expect = Expect.Invalid; e["time"] = "2019-06-01T00:00:00Z"; break;
            case 11: kind = "array param"; expect = Expect.Invalid; p["level"] = new JsonArray(1, 2); break;
            case 12: kind = "seq type"; expect = Expect.Invalid; e["seq"] = random.Next(2) == 0 ? "5" : JsonValue.Create(-3); break;
            // Thirty levels are within what JsonNode accepts by default, so the body can be built
            // here, but well past the depth of 8 used for reading it back.
            case 13: kind = "deep nesting"; expect = Expect.Invalid; p["level"] = JsonNode.Parse(new string('[', 30) + new string(']', 30)); break;
            default: kind = "bytes"; expect = Expect.Either; break;
        }
        var text = Encoding.UTF8.GetBytes(batch.ToJsonString());
        if (kind == "bytes")
        {
            switch (random.Next(4))
            {
                case 0:
                    kind = "flipped bytes";
                    // Changes 1 to 5 positions. A random byte can equal the one it replaces, so
                    // the text may even stay intact.
                    for (var i = random.Next(1, 6); i > 0; i--)
                        text[random.Next(text.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    kind = "truncated";
                    // The new length runs from 0 to one less than the old, so the closing brace is
                    // lost and the body may be empty.
                    text = text[..random.Next(text.Length)];
                    break;
                case 2:
                    kind = "flipped gzip";
                    var gz = CollectorClient.Gzip(text);
                    gz[random.Next(gz.Length)] ^= (byte)(1 << random.Next(8));
                    // Returns early because the damage is in the compressed bytes, which must not
                    // be compressed again. The JSON is that of the undamaged text: a flipped bit
                    // in a gzip header field can leave the content readable and unchanged.
                    return (gz, IsJson(text) ? Encoding.UTF8.GetString(text) : null, Expect.Either, kind);
                default:
                    kind = "swapped characters";
                    var a = random.Next(text.Length);
                    var b = random.Next(text.Length);
                    (text[a], text[b]) = (text[b], text[a]);
                    break;
            }
        }
        // The JSON is taken after the damage, so a changed digit in a seq is also what the store
        // is expected to hold.
        return (CollectorClient.Gzip(text), IsJson(text) ? Encoding.UTF8.GetString(text) : null, expect, kind);
    }

    /// <summary>
    /// Asks for more than JSON: an object whose events are objects with a seq that fits a long.
    /// This is what SeqsOf reads without checking, and both use the same depth limit.
    /// </summary>
    private static bool IsJson(byte[] text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("events", out var ev)
                && ev.ValueKind == JsonValueKind.Array && ev.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Object
                    && x.TryGetProperty("seq", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out _));
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
