using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>
/// Writes a batch of stored events as the collector's request body (gzip of the JSON batch), keeping to
/// the collector's limits so that a batch is refused only for what cannot be mended: names outside
/// <c>[a-z][a-z0-9_]{0,39}</c>, empty sessions and times before 2020 are left out (<see cref="Sendable"/>), parameters
/// beyond the 25th or with a bad key are dropped, strings are cut to 100 characters, and a parameter that
/// is neither string, number, bool nor null is sent as its JSON text; a name repeated keeps its first value.
/// </summary>
public static class UploadPayload
{
    /// <summary>Most events in one batch.</summary>
    public const int MaxEvents = 500;

    /// <summary>Most parameters of an event, and most user properties of a batch.</summary>
    public const int MaxEntries = 25;

    /// <summary>Longest string value, in UTF-16 characters.</summary>
    public const int MaxStringLength = 100;

    /// <summary>Longest event name or parameter key.</summary>
    public const int MaxNameLength = 40;

    /// <summary>Earliest event time the collector takes.</summary>
    public static readonly DateTime Earliest = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whether <paramref name="name"/> matches <c>[a-z][a-z0-9_]{0,39}</c>.</summary>
    public static bool IsName(string name)
    {
        if (name.Length is 0 or > MaxNameLength || name[0] is < 'a' or > 'z')
            return false;
        foreach (var c in name)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
                return false;
        }
        return true;
    }

    /// <summary>The event's time as UTC, or null when the stored text is not a time.</summary>
    public static DateTime? ParseTime(string utcTime) =>
        DateTime.TryParse(utcTime, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;

    /// <summary>Null when the event can be sent; otherwise the reason it is set aside.</summary>
    public static string? Sendable(in OutboxEvent e)
    {
        if (!IsName(e.Name))
            return "its name is not of the form [a-z][a-z0-9_]{0,39}";
        if (e.Session.Length == 0)
            return "its session is empty";
        if (ParseTime(e.UtcTime) is not { } time)
            return "its time is not a time";
        if (time < Earliest)
            return "its time is before 2020";
        return null;
    }

    /// <summary>
    /// Writes the gzip-compressed body of <paramref name="events"/> (each one <see cref="Sendable"/>) into
    /// <paramref name="body"/>, which is cleared first.
    /// </summary>
    public static void Write(MemoryStream body, string installationId, List<KeyValuePair<string, string?>> userProperties, List<OutboxEvent> events)
    {
        body.SetLength(0);
        using (var gzip = new GZipStream(body, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new Utf8JsonWriter(gzip))
        {
            w.WriteStartObject();
            w.WriteString("installationId", installationId);
            w.WriteStartObject("userProperties");
            var properties = 0;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, value) in userProperties)
            {
                if (properties == MaxEntries || !IsName(name) || !seen.Add(name))
                    continue;
                properties++;
                if (value is null)
                    w.WriteNull(name);
                else
                    w.WriteString(name, Cut(value));
            }
            w.WriteEndObject();
            w.WriteStartArray("events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("seq", e.Seq);
                w.WriteString("time", ParseTime(e.UtcTime)!.Value.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteString("session", Cut(e.Session));
                w.WriteString("name", e.Name);
                w.WritePropertyName("params");
                WriteParams(w, e.Params, seen);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        body.Position = 0;
    }

    /// <summary>The stored params object, within the limits; anything that is not a JSON object is sent as no parameters.</summary>
    private static void WriteParams(Utf8JsonWriter w, string stored, HashSet<string> seen)
    {
        seen.Clear();
        w.WriteStartObject();
        JsonDocument? json = null;
        try
        {
            json = JsonDocument.Parse(stored);
        }
        catch (JsonException)
        {
        }
        if (json is not null)
        {
            using (json)
            {
                if (json.RootElement.ValueKind == JsonValueKind.Object)
                {
                    var count = 0;
                    foreach (var p in json.RootElement.EnumerateObject())
                    {
                        if (count == MaxEntries)
                            break;
                        // A name given twice (two parameters of one name) is sent once, with its first value.
                        if (!IsName(p.Name) || !seen.Add(p.Name))
                            continue;
                        count++;
                        switch (p.Value.ValueKind)
                        {
                            case JsonValueKind.String: w.WriteString(p.Name, Cut(p.Value.GetString()!)); break;
                            case JsonValueKind.Number when p.Value.TryGetDouble(out var d) && double.IsFinite(d): WriteNumber(w, p.Name, p.Value, d); break;
                            case JsonValueKind.True or JsonValueKind.False: w.WriteBoolean(p.Name, p.Value.GetBoolean()); break;
                            case JsonValueKind.Null: w.WriteNull(p.Name); break;
                            default: w.WriteString(p.Name, Cut(p.Value.GetRawText())); break;
                        }
                    }
                }
            }
        }
        w.WriteEndObject();
    }

    private static void WriteNumber(Utf8JsonWriter w, string name, JsonElement value, double d)
    {
        if (value.TryGetInt64(out var l))
            w.WriteNumber(name, l);
        else
            w.WriteNumber(name, d);
    }

    /// <summary>At most <see cref="MaxStringLength"/> characters, never ending inside a surrogate pair.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxStringLength)
            return text;
        var length = char.IsHighSurrogate(text[MaxStringLength - 1]) ? MaxStringLength - 1 : MaxStringLength;
        return text[..length];
    }
}
