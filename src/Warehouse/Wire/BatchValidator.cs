/*
 * Turns a parsed JSON batch into a ValidatedBatch, or into a BatchError naming the first bad field
 * and, where there is one, the event's index. Validate wraps ValidateDocument, which checks the
 * installation id, the user properties and then each event in turn through ValidateEvent, with
 * TryParseUtc for the time and CompactParams for the params. A null error is the sign of success:
 * helpers return null or default along with an error, so callers test error before using the
 * result. The byte buffer and the last seq pass from event to event within one call, and no
 * mutable state outlives it.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using RunningSum.Warehouse.Store;

namespace RunningSum.Warehouse.Wire;

/// <summary>
/// Checks a parsed <see cref="EventBatch"/> document against <see cref="WireLimits"/> and turns it into a
/// <see cref="ValidatedBatch"/>. It stops at the first bad field, so nothing of a bad batch reaches a store.
/// </summary>
public static class BatchValidator
{
    /// <summary>
    /// The relaxed encoder stores characters such as é or &lt; as themselves rather than as escape
    /// sequences, which keeps the text short; whoever puts it into HTML has to escape it there.
    /// </summary>
    private static readonly JsonWriterOptions CompactWriter = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
    };

    /// <summary>
    /// Validates <paramref name="root"/> (the batch's JSON document). <paramref name="now"/> is the collector's
    /// clock: times more than <see cref="WireLimits.MaxClockAhead"/> after it are refused.
    /// </summary>
    /// <returns>The batch, or null with <paramref name="error"/> set.</returns>
    public static ValidatedBatch? Validate(JsonElement root, DateTimeOffset now, out BatchError? error)
    {
        try
        {
            // Broken text inside an event is caught in ValidateDocument, where the index is known.
            // What reaches the catch below comes from the batch's own fields, hence its null
            // index.
            return ValidateDocument(root, now, out error);
        }
        catch (InvalidOperationException)
        {
            // The reader checks a string's UTF-8 only when it is read: a broken one surfaces here.
            error = new BatchError(null, "", "the body holds text that is not valid UTF-8");
            return null;
        }
    }

    /// <summary>
    /// Looks up three top-level fields by name, so unknown ones are ignored rather than refused.
    /// </summary>
    private static ValidatedBatch? ValidateDocument(JsonElement root, DateTimeOffset now, out BatchError? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = new BatchError(null, "", "the body is not a JSON object");
            return null;
        }

        // The kind is tested before GetString because GetString throws InvalidOperationException
        // on a number or object, which the catch in Validate would report as bad UTF-8. The same
        // order is kept for the other fields.
        if (!root.TryGetProperty("installationId", out var idElement) || idElement.ValueKind != JsonValueKind.String
            || !WireLimits.IsCanonicalUuid(idElement.GetString()!))
        {
            error = new BatchError(null, "installationId", "installationId must be a UUID in canonical form");
            return null;
        }
        // The id is half of the store's key (installation_id, seq), and SQLite compares text
        // case-sensitively by default. Without one casing, a batch resent with upper-case letters
        // would be stored as a second installation.
        var installationId = idElement.GetString()!.ToLowerInvariant();

        var properties = Array.Empty<UserProperty>();
        // A missing field and an explicit null both mean no properties, and leave the empty array
        // in place.
        if (root.TryGetProperty("userProperties", out var propsElement) && propsElement.ValueKind != JsonValueKind.Null)
        {
            properties = ValidateUserProperties(propsElement, out error)!;
            if (error is not null)
                return null;
        }

        if (!root.TryGetProperty("events", out var eventsElement) || eventsElement.ValueKind != JsonValueKind.Array)
        {
            error = new BatchError(null, "events", "events must be an array");
            return null;
        }
        // The count is checked before the array is allocated, so a huge batch costs no memory
        // here. An empty array passes and yields a batch that may still carry user properties.
        var count = eventsElement.GetArrayLength();
        if (count > WireLimits.MaxEventsPerBatch)
        {
            error = new BatchError(null, "events", $"a batch holds at most {WireLimits.MaxEventsPerBatch} events, this one {count}");
            return null;
        }

        var events = new StoredEvent[count];
        // CompactParams reuses this buffer for each event; that works because it copies its result
        // into a string before returning.
        var buffer = new ArrayBufferWriter<byte>(256);
        // Both limits are computed once, so all events of a batch are judged against the same
        // clock reading.
        var maxMs = (now + WireLimits.MaxClockAhead).ToUnixTimeMilliseconds();
        var minMs = WireLimits.EarliestTime.ToUnixTimeMilliseconds();
        // Since seq must be 1 or more, starting at 0 lets the first event carry any valid seq.
        long previousSeq = 0;
        var index = 0;
        foreach (var e in eventsElement.EnumerateArray())
        {
            StoredEvent stored;
            try
            {
                stored = ValidateEvent(e, index, previousSeq, minMs, maxMs, buffer, out error);
            }
            catch (InvalidOperationException)
            {
                error = new BatchError(index, "", "the event holds text that is not valid UTF-8");
                return null;
            }
            if (error is not null)
                return null;
            events[index] = stored;
            previousSeq = stored.Seq;
            index++;
        }
        // The same clock reading becomes ReceivedMs, which the SQLite store uses to decide which
        // of two writes to a user property is newer.
        return new ValidatedBatch(installationId, events, properties, now.ToUnixTimeMilliseconds());
    }

    private static StoredEvent ValidateEvent(JsonElement e, int index, long previousSeq, long minMs, long maxMs,
        ArrayBufferWriter<byte> buffer, out BatchError? error)
    {
        error = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = new BatchError(index, "", "an event must be a JSON object");
            return default;
        }
        // TryGetInt64 turns down fractions such as 1.5 and values beyond the 64-bit range, and
        // also 1.0, because it reads only plain integer notation.
        if (!e.TryGetProperty("seq", out var seqElement) || seqElement.ValueKind != JsonValueKind.Number
            || !seqElement.TryGetInt64(out var seq) || seq < 1)
        {
            error = new BatchError(index, "seq", "seq must be an integer of 1 or more");
            return default;
        }
        // Gaps are allowed but repeats are not: 4 then 9 passes, 4 then 4 fails. A repeated seq
        // would share one store key, and the second event would be dropped as a duplicate.
        if (seq <= previousSeq)
        {
            error = new BatchError(index, "seq", "seq must increase within a batch");
            return default;
        }
        if (!e.TryGetProperty("time", out var timeElement) || timeElement.ValueKind != JsonValueKind.String
            || !TryParseUtc(timeElement.GetString()!, out var timeMs))
        {
            error = new BatchError(index, "time", "time must be an ISO-8601 time with Z or an offset");
            return default;
        }
        // Both ends are inclusive: a time exactly at minMs or maxMs is accepted.
        if (timeMs < minMs || timeMs > maxMs)
        {
            error = new BatchError(index, "time", "time lies before 2020 or more than a day ahead of the collector's clock");
            return default;
        }
        // The pattern binds session only when its length is in range, so an empty string is
        // refused too. Length counts UTF-16 units, so most emoji count as 2.
        if (!e.TryGetProperty("session", out var sessionElement) || sessionElement.ValueKind != JsonValueKind.String
            || sessionElement.GetString() is not { Length: > 0 and <= WireLimits.MaxSessionLength } session)
        {
            error = new BatchError(index, "session", $"session must be a string of 1 to {WireLimits.MaxSessionLength} characters");
            return default;
        }
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String
            || !WireLimits.IsValidName(nameElement.GetString()!))
        {
            error = new BatchError(index, "name", "name must match [a-z][a-z0-9_]{0,39}");
            return default;
        }
        // Absent or null params become an empty object, so the store's NOT NULL params column
        // always gets a JSON object.
        var paramsJson = "{}";
        if (e.TryGetProperty("params", out var paramsElement) && paramsElement.ValueKind != JsonValueKind.Null)
        {
            paramsJson = CompactParams(paramsElement, index, buffer, out error)!;
            if (error is not null)
                return default;
        }
        return new StoredEvent(seq, timeMs, session, nameElement.GetString()!, paramsJson);
    }

    /// <summary>
    /// Rewrites the params entry by entry instead of keeping the sender's text, which drops
    /// whitespace and unifies escapes and number forms while keeping the key order. For example, {
    /// "level" : 3, "ok" : true } becomes {"level":3,"ok":true}.
    /// </summary>
    private static string? CompactParams(JsonElement p, int index, ArrayBufferWriter<byte> buffer, out BatchError? error)
    {
        error = null;
        if (p.ValueKind != JsonValueKind.Object)
        {
            error = new BatchError(index, "params", "params must be a flat JSON object");
            return null;
        }
        // Drops the previous event's bytes; without this, its JSON would stand in front of this
        // one's.
        buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(buffer, CompactWriter);
        writer.WriteStartObject();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in p.EnumerateObject())
        {
            // Each accepted entry adds one key to seen, so its size is the entry count. Testing
            // before the add lets exactly MaxEntries through and refuses the next one, whatever
            // its key.
            if (seen.Count == WireLimits.MaxEntries)
            {
                error = new BatchError(index, "params", $"params hold at most {WireLimits.MaxEntries} entries");
                return null;
            }
            // EnumerateObject yields a repeated key each time it occurs, so Add returning false is
            // what detects it; otherwise both copies would be written.
            if (!WireLimits.IsValidName(entry.Name) || !seen.Add(entry.Name))
            {
                error = new BatchError(index, "params", "param keys must match [a-z][a-z0-9_]{0,39} and appear once");
                return null;
            }
            // Built only after the key has passed, so the error's Field never carries a malformed
            // key.
            var field = "params." + entry.Name;
            var value = entry.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.String:
                    var text = value.GetString()!;
                    if (text.Length > WireLimits.MaxStringLength)
                    {
                        error = new BatchError(index, field, $"a string value holds at most {WireLimits.MaxStringLength} characters");
                        return null;
                    }
                    writer.WriteString(entry.Name, text);
                    break;
                case JsonValueKind.Number:
                    // Integers are tried first because a double would round large ones:
                    // 9007199254740993 would become 9007199254740992. Other numbers go through
                    // double, so 2.50 is stored as 2.5.
                    if (value.TryGetInt64(out var whole))
                    {
                        writer.WriteNumber(entry.Name, whole);
                    }
                    else if (value.TryGetDouble(out var real) && double.IsFinite(real))
                    {
                        writer.WriteNumber(entry.Name, real);
                    }
                    else
                    {
                        // A literal such as 1e400 is valid JSON but too large for a double, and
                        // ends here whether the parse fails or gives infinity, which the writer
                        // cannot write.
                        error = new BatchError(index, field, "a number must be finite");
                        return null;
                    }
                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    writer.WriteBoolean(entry.Name, value.GetBoolean());
                    break;
                case JsonValueKind.Null:
                    writer.WriteNull(entry.Name);
                    break;
                default:
                    // Objects and arrays land here, which is what keeps params flat.
                    error = new BatchError(index, field, "a value must be a string, a finite number, a bool or null");
                    return null;
            }
        }
        writer.WriteEndObject();
        // The writer hands its last bytes to the buffer only on Flush, so WrittenSpan would be
        // incomplete without it.
        writer.Flush();
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Applies the key rules of params, but values are narrower: numbers and bools are refused, so
    /// the store's value column receives only text or NULL.
    /// </summary>
    private static UserProperty[]? ValidateUserProperties(JsonElement p, out BatchError? error)
    {
        error = null;
        if (p.ValueKind != JsonValueKind.Object)
        {
            error = new BatchError(null, "userProperties", "userProperties must be a flat JSON object");
            return null;
        }
        var list = new List<UserProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in p.EnumerateObject())
        {
            if (list.Count == WireLimits.MaxEntries)
            {
                error = new BatchError(null, "userProperties", $"userProperties hold at most {WireLimits.MaxEntries} entries");
                return null;
            }
            if (!WireLimits.IsValidName(entry.Name) || !seen.Add(entry.Name))
            {
                error = new BatchError(null, "userProperties", "user property names must match [a-z][a-z0-9_]{0,39} and appear once");
                return null;
            }
            var field = "userProperties." + entry.Name;
            switch (entry.Value.ValueKind)
            {
                case JsonValueKind.Null:
                    // A null is kept as an entry, not skipped: it tells the store to clear the
                    // value, while an absent name leaves the stored value alone.
                    list.Add(new UserProperty(entry.Name, null));
                    break;
                // The length test sits in the guard so that an overlong string falls through to
                // default and shares its message with the wrong types.
                case JsonValueKind.String when entry.Value.GetString()!.Length <= WireLimits.MaxStringLength:
                    list.Add(new UserProperty(entry.Name, entry.Value.GetString()));
                    break;
                default:
                    error = new BatchError(null, field, $"a user property is a string of at most {WireLimits.MaxStringLength} characters or null");
                    return null;
            }
        }
        return list.ToArray();
    }

    private static bool TryParseUtc(string text, out long unixMs)
    {
        unixMs = 0;
        // A time without a zone would be read in the collector's own zone: only Z or an explicit offset is UTC-safe.
        var zoned = text.EndsWith('Z') || text.EndsWith('z')
            || (text.Length > 6 && (text[^6] == '+' || text[^6] == '-') && text[^3] == ':');
        // An offset must have the form +hh:mm. In 10:00:00+02:00 the sixth character from the end
        // is + and the third is a colon, so it passes; +0200 fails that test. Requiring T refuses
        // a bare date with a zone.
        if (!zoned || text.Length > 40 || text.IndexOf('T') < 0)
            return false;
        // The invariant culture keeps the result independent of the machine's locale, and
        // AdjustToUniversal applies the offset, so 10:00:00+02:00 becomes 08:00:00 UTC.
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var time))
            return false;
        // Digits finer than a millisecond are cut off, not rounded: .1239 seconds becomes 123 ms.
        unixMs = time.ToUnixTimeMilliseconds();
        return true;
    }
}
