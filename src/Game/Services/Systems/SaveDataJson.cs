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

    /// <summary>
    /// Reads a stored record. Empty text gives null. Text that is not a JSON object throws
    /// <see cref="JsonException"/>. A key whose value is unusable keeps the field's fresh value and logs a
    /// warning; <paramref name="defaultRenderDpi"/> replaces an unusable render dpi.
    /// </summary>
    public static SaveData? Read(string text, float defaultRenderDpi)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("the saved record is a JSON " + root.ValueKind + ", not an object");
        var data = new SaveData();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "totalPlayTime":
                    if (Number(v, out var t) && t >= 0 && double.IsFinite(t))
                        data.totalPlayTime = t;
                    else
                        Repaired(p, "0");
                    break;
                case "vibrationEnabled": data.vibrationEnabled = Bool(p, true); break;
                case "soundEnabled": data.soundEnabled = Bool(p, true); break;
                case "testGroupAssigned": data.testGroupAssigned = Bool(p, false); break;
                case "reviewRequested": data.reviewRequested = Bool(p, false); break;
                case "testGroupValues": data.testGroupValues = Groups(p); break;
                case "renderDpi":
                    // 0 is the record's own "not set" and is left to Verify.
                    if (Number(v, out var dpi) && (dpi == 0 || dpi > 0 && dpi < 100000))
                        data.renderDpi = (float)dpi;
                    else
                    {
                        data.renderDpi = defaultRenderDpi;
                        Repaired(p, defaultRenderDpi.ToString(CultureInfo.InvariantCulture));
                    }
                    break;
                case "msaa":
                    if (Number(v, out var m) && m is 0 or 1 or 2 or 4)
                        data.msaa = (int)m;
                    else
                    {
                        data.msaa = 1;
                        Repaired(p, "1");
                    }
                    break;
                case "interstitialCount": data.interstitialCount = Counter(p); break;
                case "rewardedCount": data.rewardedCount = Counter(p); break;
                case "bannerCount": data.bannerCount = Counter(p); break;
                case "firstOpenTime":
                    if (v.ValueKind == JsonValueKind.String)
                        data.firstOpenTime = Bounded(v.GetString());
                    else
                        Repaired(p, "an empty text");
                    break;
            }
        }
        // A list lost to a broken value cannot be read back: draw the groups again rather than play with
        // defaults for ever.
        if (data.testGroupAssigned && data.testGroupValues is null)
            data.testGroupAssigned = false;
        return data;
    }

    private static bool Number(JsonElement v, out double value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value) && double.IsFinite(value);
    }

    private static bool Bool(JsonProperty p, bool fresh)
    {
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default:
                Repaired(p, fresh ? "true" : "false");
                return fresh;
        }
    }

    private static int Counter(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) && n >= 0)
            return n;
        Repaired(p, "0");
        return 0;
    }

    private static List<string>? Groups(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.Array)
        {
            Repaired(p, "no list (the groups are drawn again)");
            return null;
        }
        var list = new List<string>();
        foreach (var e in p.Value.EnumerateArray())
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

    private static void Repaired(JsonProperty p, string replacement) =>
        Log.Warning("Saved record: " + p.Name + " is " + Describe(p.Value) + "; replaced by " + replacement);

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
