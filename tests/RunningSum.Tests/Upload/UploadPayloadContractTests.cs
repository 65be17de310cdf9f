/*
 * Checks the game's payload writer against the collector's own limits and validator, without a
 * network or a process. One test compares the constants of both sides; the other generates random
 * events, drops those the game itself would not send, writes the rest as a batch, unpacks it and
 * hands it to the validator. The generators at the end mix ordinary values with malformed ones, so
 * that the writer's own filtering is exercised.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using RunningSum.Game.Platform.Analytics;
using RunningSum.Warehouse.Wire;

namespace RunningSum.Tests.Upload;

/// <summary>
/// The game keeps to the collector's limits by its own code (the game does not link the collector's); this
/// differential test feeds awkward stored events through the game's payload writer and the collector's
/// validator, which must take every batch the writer produces.
/// </summary>
public sealed class UploadPayloadContractTests
{
    [Fact]
    public void TheLimitsAreTheCollectors()
    {
        Assert.Equal(WireLimits.MaxEventsPerBatch, UploadPayload.MaxEvents);
        Assert.Equal(WireLimits.MaxEntries, UploadPayload.MaxEntries);
        Assert.Equal(WireLimits.MaxStringLength, UploadPayload.MaxStringLength);
        Assert.Equal(WireLimits.MaxNameLength, UploadPayload.MaxNameLength);
        Assert.Equal(WireLimits.EarliestTime.UtcDateTime, UploadPayload.Earliest);
    }

    [Fact]
    public void EveryBatchTheGameWritesPassesTheCollectorsValidation()
    {
        // The fixed seed repeats the sequence of random choices on each run, though timestamps
        // still follow the current time and batch ids are new.
        var random = new Random(24);
        var body = new MemoryStream();
        var properties = new List<KeyValuePair<string, string?>>();
        var events = new List<OutboxEvent>();
        for (var round = 0; round < 300; round++)
        {
            properties.Clear();
            for (var i = random.Next(40); i > 0; i--)
                properties.Add(KeyValuePair.Create(Name(random), random.Next(5) == 0 ? null : Text(random)));
            events.Clear();
            var seq = 1L + random.Next(1000);
            for (var i = 1 + random.Next(UploadPayload.MaxEvents); i > 0; i--)
            {
                var e = new OutboxEvent(seq++, Time(random), random.Next(10) == 0 ? "" : Text(random), Name(random), Params(random));
                // Sendable returns null for an event that may go out. Others are left out here, as
                // the validator is to be tried only on what the writer would be given.
                if (UploadPayload.Sendable(e) is null)
                    events.Add(e);
            }
            if (events.Count == 0)
                continue;
            UploadPayload.Write(body, Guid.NewGuid().ToString(), properties, events);
            // The same stream is passed to Write in each round and its whole content is then
            // parsed as one JSON document, so Write has to replace the previous batch rather than
            // append to it.
            using var gzip = new GZipStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
            using var json = JsonDocument.Parse(gzip);
            var batch = BatchValidator.Validate(json.RootElement, DateTimeOffset.UtcNow, out var error);
            Assert.True(batch is not null, "round " + round + ": refused at event " + error?.EventIndex + ", " + error?.Field + ": " + error?.Detail);
        }
    }

    /// <summary>
    /// Four of the six draws give an awkward name. The other two give p0 to p59, a range small
    /// enough for the same name to turn up twice in one list.
    /// </summary>
    private static string Name(Random r) => r.Next(6) switch
    {
        0 => "Bad-Name",
        1 => new string('a', 41),
        2 => "",
        3 => "9lives",
        _ => "p" + r.Next(60).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Up to 179 pieces are joined, and the emoji takes two UTF-16 units, so the length can reach
    /// 358 and a cut at a fixed length can fall inside a pair.
    /// </summary>
    private static string Text(Random r)
    {
        var text = new StringBuilder();
        for (var i = r.Next(180); i > 0; i--)
        {
            switch (r.Next(8))
            {
                case 0: text.Append("\U0001F600"); break;
                case 1: text.Append('"'); break;
                case 2: text.Append('\n'); break;
                case 3: text.Append('é'); break;
                default: text.Append((char)('a' + r.Next(26))); break;
            }
        }
        return text.ToString();
    }

    private static string Time(Random r) => r.Next(8) switch
    {
        0 => "2019-12-31T23:59:59.9990000Z",
        1 => "not a time",
        _ => DateTime.UtcNow.AddSeconds(-r.Next(86_400 * 30)).ToString("o", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// One result in ten is not a JSON object: either an array or text that breaks off. The others
    /// hold up to 34 entries, possibly with repeated keys.
    /// </summary>
    private static string Params(Random r)
    {
        if (r.Next(10) == 0)
            return r.Next(2) == 0 ? "[1,2]" : "{broken";
        var parts = new List<string>();
        for (var i = r.Next(35); i > 0; i--)
        {
            // Values are raw JSON text, so forms a serializer would not produce get through: 1e400
            // is valid JSON but beyond the range of a double.
            var value = r.Next(9) switch
            {
                0 => JsonSerializer.Serialize(Text(r)),
                1 => "1e400",
                2 => "-0.0",
                3 => "true",
                4 => "null",
                5 => "{\"nested\":[1]}",
                6 => "[\"a\"]",
                7 => long.MaxValue.ToString(CultureInfo.InvariantCulture),
                _ => (r.NextDouble() * 1e6).ToString("R", CultureInfo.InvariantCulture),
            };
            parts.Add(JsonSerializer.Serialize(Name(r)) + ":" + value);
        }
        return "{" + string.Join(",", parts) + "}";
    }
}
