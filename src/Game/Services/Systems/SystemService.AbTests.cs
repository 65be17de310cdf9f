using System.Globalization;
using RunningSum.Engine.Logging;
using RunningSum.Game.Sdk.Analytics;

namespace RunningSum.Game.Services.Systems;

public sealed partial class SystemService
{
    /// <summary>Prefix of the A/B user properties; the test's index follows.</summary>
    public const string TestGroupPropertyPrefix = AnalyticsEventNames.TestGroupPrefix;

    /// <summary>Draws every test, then marks the groups as drawn and saves (even without entries).</summary>
    public void InitializeAbTests(AbTestEntry?[]? entries)
    {
        if (saveData is null)
            return;
        if (entries is not null)
        {
            foreach (var entry in entries)
                InitializeAbTest(entry);
        }
        saveData.testGroupAssigned = true;
        Save();
    }

    /// <summary>Draws one test uniformly with the scene's random source and appends prefix + "_" + value after any filler.</summary>
    public void InitializeAbTest(AbTestEntry? entry)
    {
        if (entry is null || saveData is null)
            return;
        if (entry.values is not { Length: > 0 })
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index.ToString(CultureInfo.InvariantCulture) +
                      " prefix=" + entry.prefix);
            return;
        }
        var list = saveData.testGroupValues ??= new List<string>();
        while (list.Count < entry.index)
            list.Add(string.Empty);
        var r = Scene.Random.Range(0, entry.values.Length);
        list.Add(entry.prefix + "_" + entry.values[r]);
    }

    /// <summary>The stored value at <paramref name="index"/> (prefix included), or null.</summary>
    public string? GetTestGroupRawValue(int index)
    {
        var list = saveData?.testGroupValues;
        return list is null || index < 0 || index >= list.Count ? null : list[index];
    }

    /// <summary>The stored value at <paramref name="index"/> without "<paramref name="prefix"/>_", or the default when it has another prefix or none.</summary>
    public string? GetTestGroupStringValue(int index, string prefix, string? defaultValue)
    {
        var raw = GetTestGroupRawValue(index);
        var head = prefix + "_";
        return raw is not null && raw.StartsWith(head, StringComparison.Ordinal) ? raw[head.Length..] : defaultValue;
    }

    public string? GetTestGroupStringValue(AbTestEntry? entry, string? defaultValue) =>
        entry is null ? defaultValue : GetTestGroupStringValue(entry.index, entry.prefix, defaultValue);

    /// <summary>"on" or "off" in any case; anything else gives the default.</summary>
    public bool GetTestGroupBoolValue(int index, string prefix, bool defaultValue)
    {
        var value = GetTestGroupStringValue(index, prefix, null);
        if (string.IsNullOrEmpty(value))
            return defaultValue;
        return value.ToLowerInvariant() switch
        {
            "on" => true,
            "off" => false,
            _ => defaultValue,
        };
    }

    public bool GetTestGroupBoolValue(AbTestEntry? entry, bool defaultValue) =>
        entry is null ? defaultValue : GetTestGroupBoolValue(entry.index, entry.prefix, defaultValue);

    /// <summary>A 32-bit decimal integer by the current culture (white space and a sign allowed); otherwise the default.</summary>
    public int GetTestGroupIntValue(int index, string prefix, int defaultValue)
    {
        var value = GetTestGroupStringValue(index, prefix, null);
        return !string.IsNullOrEmpty(value) && int.TryParse(value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var n) ? n : defaultValue;
    }

    public int GetTestGroupIntValue(AbTestEntry? entry, int defaultValue) =>
        entry is null ? defaultValue : GetTestGroupIntValue(entry.index, entry.prefix, defaultValue);

    /// <summary>A float by the current culture (decimal point, exponent, group separators allowed); otherwise the default.</summary>
    public float GetTestGroupFloatValue(int index, string prefix, float defaultValue)
    {
        var value = GetTestGroupStringValue(index, prefix, null);
        return !string.IsNullOrEmpty(value) && float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var f)
            ? f
            : defaultValue;
    }

    public float GetTestGroupFloatValue(AbTestEntry? entry, float defaultValue) =>
        entry is null ? defaultValue : GetTestGroupFloatValue(entry.index, entry.prefix, defaultValue);

    /// <summary>("test_group_" + i, value i) for every stored position, filler positions included.</summary>
    private List<KeyValuePair<string, string>> TestGroupUserProperties()
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (saveData?.testGroupValues is { } list)
        {
            for (var i = 0; i < list.Count; i++)
                pairs.Add(new KeyValuePair<string, string>(TestGroupPropertyPrefix + i.ToString(CultureInfo.InvariantCulture), list[i] ?? string.Empty));
        }
        return pairs;
    }

    /// <summary>Stores the groups forced by <see cref="ForceTestGroup"/>, each at its test's index, and saves.</summary>
    private void ApplyForcedTestGroups(AbTestEntry?[]? entries)
    {
        if (forcedTestGroups.Count == 0 || saveData is null)
            return;
        var list = saveData.testGroupValues ??= new List<string>();
        foreach (var (prefix, value) in forcedTestGroups)
        {
            AbTestEntry? entry = null;
            if (entries is not null)
            {
                foreach (var e in entries)
                {
                    if (e is not null && string.Equals(e.prefix, prefix, StringComparison.OrdinalIgnoreCase))
                        entry = e;
                }
            }
            if (entry is null || entry.index < 0)
            {
                Log.Error("A/B group " + prefix + "=" + value + " names no test; ignored");
                continue;
            }
            while (list.Count <= entry.index)
                list.Add(string.Empty);
            list[entry.index] = entry.prefix + "_" + value;
            Log.Info("A/B group forced: " + list[entry.index]);
        }
        saveData.testGroupAssigned = true;
        Save();
    }
}
