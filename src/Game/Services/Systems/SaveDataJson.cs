using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The stored form of <see cref="SaveData"/>: one compact JSON object, keys = field names in declaration
/// order. Reading takes each known key on its own, so one broken value (a wrong type, a NaN, an msaa of
/// 3, a negative counter) is replaced with a logged warning instead of costing the whole record; only
/// text that is not a JSON object at all fails as a whole.
/// </summary>
public static class SaveDataJson
{
    /// <summary>Largest number of A/B values read; a longer list in a stored record is cut.</summary>
    public const int MaxTestGroups = 64;

    /// <summary>Longest text kept for one stored string.</summary>
    public const int MaxStringLength = 256;

    /// <summary>The record as compact JSON.</summary>
    public static string Write(SaveData data)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            // JSON has no NaN or infinity; such a value would make the whole save throw.
            w.WriteNumber("totalPlayTime", double.IsFinite(data.totalPlayTime) ? data.totalPlayTime : 0);
            w.WriteBoolean("vibrationEnabled", data.vibrationEnabled);
            w.WriteBoolean("soundEnabled", data.soundEnabled);
            w.WriteBoolean("testGroupAssigned", data.testGroupAssigned);
            w.WriteBoolean("reviewRequested", data.reviewRequested);
            w.WriteStartArray("testGroupValues");
            if (data.testGroupValues is { } values)
            {
                foreach (var v in values)
                    w.WriteStringValue(v ?? string.Empty);
            }
            w.WriteEndArray();
            w.WriteNumber("renderDpi", float.IsFinite(data.renderDpi) ? data.renderDpi : 0f);
            w.WriteNumber("msaa", data.msaa);
            w.WriteNumber("interstitialCount", data.interstitialCount);
            w.WriteNumber("rewardedCount", data.rewardedCount);
            w.WriteNumber("bannerCount", data.bannerCount);
            w.WriteString("firstOpenTime", data.firstOpenTime ?? string.Empty);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Deepest nesting read inside one stored value; a deeper value is unusable.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Reads a stored record. Empty text gives null. Text that is not a JSON object throws
    /// <see cref="JsonException"/>. A key whose value is unusable keeps the field's fresh value and logs a
    /// warning; <paramref name="defaultRenderDpi"/> replaces an unusable render dpi.
    /// </summary>
    public static SaveData? Read(string text, float defaultRenderDpi) => Read(text, defaultRenderDpi, out _);

    /// <summary>
    /// Reads a stored record key by key, as <see cref="Read(string, float)"/>. A value that is not JSON at all
    /// (a raw NaN or Infinity, nesting deeper than <see cref="MaxDepth"/>, a stray token) costs only its own
    /// field; <paramref name="damaged"/> then tells the caller to keep the stored text, since writing the
    /// record back loses that value for good.
    /// </summary>
    /// <exception cref="JsonException">The text is not one JSON object (truncated, unbalanced, or another kind of value).</exception>
    public static SaveData? Read(string text, float defaultRenderDpi, out bool damaged)
    {
        damaged = false;
        if (string.IsNullOrEmpty(text))
            return null;
        var members = SplitObject(text);
        var data = new SaveData();
        var options = new JsonDocumentOptions { MaxDepth = MaxDepth };
        foreach (var (name, raw) in members)
        {
            if (!IsKnown(name))
                continue;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(raw, options);
            }
            catch (JsonException)
            {
                damaged = true;
                if (name == "testGroupValues" && SalvageGroups(raw) is { } salvaged)
                {
                    data.testGroupValues = salvaged;
                    continue;
                }
                Log.Warning("Saved record: " + name + " is not valid JSON (" + LogText.Cut(raw.Trim()) + "); replaced by " +
                            Fresh(name, defaultRenderDpi) + ", the stored text is kept as " + SystemService.unreadableSaveDataKey);
                if (name == "renderDpi")
                    data.renderDpi = defaultRenderDpi;
                else if (name == "msaa")
                    data.msaa = 1;
                continue;
            }
            using (doc)
                ReadField(data, name, doc.RootElement, defaultRenderDpi);
        }
        // A list lost to a broken value cannot be read back: draw the groups again rather than play with
        // defaults for ever.
        if (data.testGroupAssigned && data.testGroupValues is null)
            data.testGroupAssigned = false;
        return data;
    }

    private static bool IsKnown(string name) => name is "totalPlayTime" or "vibrationEnabled" or "soundEnabled" or "testGroupAssigned"
        or "reviewRequested" or "testGroupValues" or "renderDpi" or "msaa" or "interstitialCount" or "rewardedCount" or "bannerCount"
        or "firstOpenTime";

    /// <summary>The value a field keeps when its stored value is unusable, as the warnings name it.</summary>
    private static string Fresh(string name, float defaultRenderDpi) => name switch
    {
        "vibrationEnabled" or "soundEnabled" => "true",
        "testGroupAssigned" or "reviewRequested" => "false",
        "testGroupValues" => "no list (the groups are drawn again)",
        "renderDpi" => defaultRenderDpi.ToString(CultureInfo.InvariantCulture),
        "msaa" => "1",
        "firstOpenTime" => "an empty text",
        _ => "0",
    };

    private static void ReadField(SaveData data, string name, JsonElement v, float defaultRenderDpi)
    {
        switch (name)
        {
            case "totalPlayTime":
                if (Number(v, out var t) && t >= 0 && double.IsFinite(t))
                    data.totalPlayTime = t;
                else
                    Repaired(name, v, "0");
                break;
            case "vibrationEnabled": data.vibrationEnabled = Bool(name, v, true); break;
            case "soundEnabled": data.soundEnabled = Bool(name, v, true); break;
            case "testGroupAssigned": data.testGroupAssigned = Bool(name, v, false); break;
            case "reviewRequested": data.reviewRequested = Bool(name, v, false); break;
            case "testGroupValues": data.testGroupValues = Groups(name, v); break;
            case "renderDpi":
                // 0 is the record's own "not set" and is left to Verify.
                if (Number(v, out var dpi) && (dpi == 0 || dpi > 0 && dpi < 100000))
                    data.renderDpi = (float)dpi;
                else
                {
                    data.renderDpi = defaultRenderDpi;
                    Repaired(name, v, defaultRenderDpi.ToString(CultureInfo.InvariantCulture));
                }
                break;
            case "msaa":
                if (Number(v, out var m) && m is 0 or 1 or 2 or 4)
                    data.msaa = (int)m;
                else
                {
                    data.msaa = 1;
                    Repaired(name, v, "1");
                }
                break;
            case "interstitialCount": data.interstitialCount = Counter(name, v); break;
            case "rewardedCount": data.rewardedCount = Counter(name, v); break;
            case "bannerCount": data.bannerCount = Counter(name, v); break;
            case "firstOpenTime":
                if (v.ValueKind == JsonValueKind.String)
                    data.firstOpenTime = Bounded(v.GetString());
                else
                    Repaired(name, v, "an empty text");
                break;
        }
    }

    /// <summary>
    /// Splits one JSON object into its keys and the raw text of each value, without judging the values: a
    /// bad value must not cost its neighbours. Strings and brackets are followed only to find where a value
    /// ends, in one pass without recursion.
    /// </summary>
    /// <exception cref="JsonException">The text is not one complete object.</exception>
    private static List<(string Name, string Raw)> SplitObject(string text)
    {
        var members = new List<(string, string)>();
        var i = SkipSpace(text, 0);
        if (i >= text.Length || text[i] != '{')
            throw new JsonException("the saved record is not a JSON object (it starts with " + Start(text, i) + ")");
        i = SkipSpace(text, i + 1);
        if (i < text.Length && text[i] == '}')
            return EndOfText(text, i + 1, members);
        while (true)
        {
            if (i >= text.Length || text[i] != '"')
                throw new JsonException("the saved record has no key at character " + i);
            var keyEnd = EndOfString(text, i);
            string name;
            try
            {
                name = JsonSerializer.Deserialize<string>(text.AsSpan(i, keyEnd - i)) ?? string.Empty;
            }
            catch (JsonException)
            {
                name = string.Empty;
            }
            i = SkipSpace(text, keyEnd);
            if (i >= text.Length || text[i] != ':')
                throw new JsonException("the saved record has no ':' after a key at character " + i);
            var valueStart = ++i;
            i = EndOfValue(text, i, '}');
            members.Add((name, text[valueStart..i]));
            if (text[i] == '}')
                return EndOfText(text, i + 1, members);
            i = SkipSpace(text, i + 1);
        }
    }

    /// <summary>The index of the ',' or <paramref name="closer"/> that ends the value starting at <paramref name="i"/>.</summary>
    private static int EndOfValue(string text, int i, char closer)
    {
        var depth = 0;
        while (true)
        {
            if (i >= text.Length)
                throw new JsonException("the saved record ends inside a value");
            var c = text[i];
            if (c == '"')
            {
                i = EndOfString(text, i);
                continue;
            }
            if (depth == 0 && (c == ',' || c == closer))
                return i;
            if (c is '[' or '{')
                depth++;
            else if (c is ']' or '}' && depth > 0)
                depth--;
            i++;
        }
    }

    /// <summary>
    /// The A/B values of a list that is not JSON as a whole, element by element: an element that is not a
    /// string JSON can read becomes an empty value, so the other groups are kept. Null when the text is
    /// not a list at all.
    /// </summary>
    private static List<string>? SalvageGroups(string raw)
    {
        var text = raw.Trim();
        if (text.Length < 2 || text[0] != '[' || text[^1] != ']')
            return null;
        var list = new List<string>();
        try
        {
            var i = 1;
            while (i < text.Length - 1 && list.Count < MaxTestGroups)
            {
                var end = EndOfValue(text, i, ']');
                var element = text[i..end].Trim();
                string? value = null;
                if (element.Length > 1 && element[0] == '"')
                {
                    try
                    {
                        value = JsonSerializer.Deserialize<string>(element);
                    }
                    catch (JsonException)
                    {
                        value = null;
                    }
                }
                if (value is null)
                    Log.Warning("Saved record: testGroupValues[" + list.Count + "] is not a readable text (" + LogText.Cut(element) + "); read as an empty value");
                list.Add(Bounded(value));
                if (text[end] == ']')
                    break;
                i = end + 1;
            }
        }
        catch (JsonException)
        {
            return null;
        }
        return list;
    }

    private static List<(string, string)> EndOfText(string text, int i, List<(string, string)> members)
    {
        i = SkipSpace(text, i);
        if (i < text.Length)
            throw new JsonException("the saved record goes on after its closing brace at character " + i);
        return members;
    }

    /// <summary>The index just after the string that opens at <paramref name="i"/>.</summary>
    private static int EndOfString(string text, int i)
    {
        for (i++; i < text.Length; i++)
        {
            if (text[i] == '\\')
                i++;
            else if (text[i] == '"')
                return i + 1;
        }
        throw new JsonException("the saved record ends inside a string");
    }

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length && text[i] is ' ' or '\t' or '\r' or '\n')
            i++;
        return i;
    }

    private static string Start(string text, int i) => i >= text.Length ? "nothing" : "'" + LogText.Cut(text.Substring(i, Math.Min(20, text.Length - i))) + "'";

    private static bool Number(JsonElement v, out double value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value) && double.IsFinite(value);
    }

    private static bool Bool(string name, JsonElement v, bool fresh)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default:
                Repaired(name, v, fresh ? "true" : "false");
                return fresh;
        }
    }

    private static int Counter(string name, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0)
            return n;
        Repaired(name, v, "0");
        return 0;
    }

    private static List<string>? Groups(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            Repaired(name, v, "no list (the groups are drawn again)");
            return null;
        }
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            if (list.Count == MaxTestGroups)
            {
                Log.Warning("Saved record: testGroupValues holds more than " + MaxTestGroups + " values; the rest are ignored");
                break;
            }
            if (e.ValueKind == JsonValueKind.String)
            {
                list.Add(Bounded(e.GetString()));
            }
            else
            {
                Log.Warning("Saved record: testGroupValues[" + list.Count + "] is " + Describe(e) + "; read as an empty value");
                list.Add(string.Empty);
            }
        }
        return list;
    }

    private static string Bounded(string? text)
    {
        text ??= string.Empty;
        return text.Length > MaxStringLength ? text[..MaxStringLength] : text;
    }

    private static void Repaired(string name, JsonElement v, string replacement) =>
        Log.Warning("Saved record: " + name + " is " + Describe(v) + "; replaced by " + replacement);

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        if (raw.Length > 40)
            raw = raw[..40] + "...";
        return v.ValueKind switch
        {
            JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => raw,
            _ => "a JSON " + v.ValueKind.ToString().ToLowerInvariant(),
        };
    }
}
