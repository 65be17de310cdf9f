using System.Globalization;
using System.Text;
using System.Text.Json;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;

namespace RunningSum.Game.Services.Analytics;

public sealed partial class FirebaseWrapper
{
    /// <summary>File name of the configuration cache in the data folder.</summary>
    public const string DefaultCacheFileName = "zarvo_firebase_manager_cache.json";

    /// <summary>Largest cache file read; a bigger one is refused as malformed, so a stray file cannot take the memory.</summary>
    public const long MaxCacheBytes = 4 * 1024 * 1024;

    private static readonly JsonSerializerOptions CacheJson = new() { IncludeFields = true, WriteIndented = true };

    private readonly FileWriter fileWriter;
    private readonly Dictionary<string, ConfigDataItem> config = new(StringComparer.Ordinal);
    private CultureInfo cultureInfoForTryParse = CultureInfo.InvariantCulture;
    private string remoteConfigCachePath = string.Empty;

    /// <summary>True from creation until the cache is applied or analytics start-up ends (see the analytics side).</summary>
    public bool RemoteConfigInitializing { get; private set; }

    /// <summary>Set once a configuration is in place (the cache applied, or analytics skipped); never cleared.</summary>
    public bool RemoteConfigReady { get; private set; }

    /// <summary>Settable; nothing invokes it, since the table only comes from the cache.</summary>
    public Action? OnRemoteConfigFetched { get; set; }

    /// <summary>Stored by <see cref="Initialize"/>; nothing reads it.</summary>
    public bool FetchForced => fetchForced;

    /// <summary>Full path of this wrapper's cache file.</summary>
    public string RemoteConfigCachePath => remoteConfigCachePath;

    /// <summary>One named value of the table.</summary>
    public sealed class ConfigDataItem
    {
        public string? key;
        public string? stringValue;

        public ConfigDataItem() { }

        public ConfigDataItem(string key, string value)
        {
            this.key = key;
            stringValue = value;
        }
    }

    /// <summary>The content of the cache file.</summary>
    public sealed class ConfigData
    {
        public bool overrideEnabled;
        public List<ConfigDataItem> items = new();
    }

    private void CreateRemoteConfig(string? path, string? dataFolder)
    {
        // The build runs with invariant globalization, where "en-US" is not available; the invariant
        // culture reads digits, signs and decimal points by the same rules.
        cultureInfoForTryParse = CultureInfo.InvariantCulture;
        remoteConfigCachePath = string.IsNullOrEmpty(path)
            ? (dataFolder is null ? MakeDefaultCachePath() : SaveDataPathUtil.MakeFullPath(dataFolder, DefaultCacheFileName))
            : path;
        LoadCachedRemoteConfig();
    }

    /// <summary>Reads this wrapper's cache file and applies it when it holds a configuration.</summary>
    public void LoadCachedRemoteConfig()
    {
        if (LoadCachedRemoteConfig(remoteConfigCachePath) is not { } data)
            return;
        ApplyCachedRemoteConfigData(data);
        Log.Info(DumpRemoteConfig(data.items));
        RemoteConfigReady = true;
        RemoteConfigInitializing = false;
    }

    /// <summary>
    /// Reads a cache file; null when there is none (one warning) or it cannot be used (one error naming the
    /// file and what is wrong: not a regular file, too large, not JSON, not a configuration).
    /// </summary>
    public static ConfigData? LoadCachedRemoteConfig(string path)
    {
        var name = Path.GetFileName(path);
        var status = SafeFile.TryReadAllText(path, MaxCacheBytes, out var text, out var error);
        if (status == SafeReadStatus.Missing)
        {
            Log.Warning(error ?? "Could not find file '" + name + "'.");
            return null;
        }
        if (status != SafeReadStatus.Read)
        {
            Log.Error("Configuration cache " + name + " is unusable: " + error);
            return null;
        }
        ConfigData? data;
        try
        {
            data = JsonSerializer.Deserialize<ConfigData>(text, CacheJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Configuration cache " + name + " is not a readable configuration: " + LogText.Cut(e.Message));
            return null;
        }
        if (data is null)
        {
            Log.Error("Configuration cache " + name + " holds null instead of a configuration");
            return null;
        }
        data.items ??= new List<ConfigDataItem>();
        // An item without a key cannot be looked up; one without a value reads as empty text.
        data.items.RemoveAll(static item => item is null || item.key is null);
        return data;
    }

    /// <summary>Replaces the table by the items of <paramref name="data"/>, in list order; a later item of the same key wins.</summary>
    public void ApplyCachedRemoteConfigData(ConfigData data)
    {
        config.Clear();
        foreach (var item in data.items)
        {
            if (item.key is not null)
                config[item.key] = item;
        }
    }

    /// <summary>The table as log text: a header line, then one line per item with its value cut to 32 characters.</summary>
    public static string DumpRemoteConfig(IEnumerable<ConfigDataItem> items)
    {
        var text = new StringBuilder("[Fireabse.RemoteConfig]\n");
        foreach (var item in items)
        {
            var value = item.stringValue ?? string.Empty;
            text.Append('\t').Append(item.key).Append(" = ");
            if (value.Length > 32)
                text.Append(value, 0, 32).Append("...\n");
            else
                text.Append(value).Append('\n');
        }
        return text.ToString();
    }

    public bool GetConfigBool(string key, bool defaultValue) => GetConfig(key, out bool value) ? value : defaultValue;

    public int GetConfigInt(string key, int defaultValue) => GetConfig(key, out int value) ? value : defaultValue;

    public float GetConfigFloat(string key, float defaultValue) => GetConfig(key, out float value) ? value : defaultValue;

    public string GetConfigString(string key, string defaultValue) => GetConfig(key, out string value) ? value : defaultValue;

    /// <summary>"true" or "false" in any case; any other text is not a bool.</summary>
    public bool GetConfig(string key, out bool value)
    {
        value = false;
        if (!config.TryGetValue(key, out var item))
            return false;
        switch ((item.stringValue ?? string.Empty).ToLowerInvariant())
        {
            case "true": value = true; return true;
            case "false": value = false; return true;
            default: return false;
        }
    }

    /// <summary>An unsigned run of decimal digits, read as a 64-bit integer and kept to its low 32 bits; other present text gives 0.</summary>
    public bool GetConfig(string key, out int value)
    {
        value = 0;
        if (!config.TryGetValue(key, out var item))
            return false;
        if (long.TryParse(item.stringValue, NumberStyles.None, cultureInfoForTryParse, out var parsed))
            value = unchecked((int)parsed);
        return true;
    }

    /// <summary>An unsigned run of decimal digits, read as a float; other present text gives 0.</summary>
    public bool GetConfig(string key, out float value)
    {
        value = 0f;
        if (!config.TryGetValue(key, out var item))
            return false;
        if (float.TryParse(item.stringValue, NumberStyles.None, cultureInfoForTryParse, out var parsed))
            value = parsed;
        return true;
    }

    /// <summary>The stored text, unchanged.</summary>
    public bool GetConfig(string key, out string value)
    {
        value = string.Empty;
        if (!config.TryGetValue(key, out var item))
            return false;
        value = item.stringValue ?? string.Empty;
        return true;
    }

    /// <summary>Writes the table to the cache file in the background (indented JSON, UTF-8).</summary>
    public void SaveCache()
    {
        var data = new ConfigData { overrideEnabled = false };
        foreach (var item in config.Values)
            data.items.Add(item);
        var text = JsonSerializer.Serialize(data, CacheJson);
        fileWriter.SaveAsync(remoteConfigCachePath, text, static e =>
        {
            if (e is not null)
                Log.Exception(e);
        });
    }

    /// <summary>Deletes this wrapper's cache file.</summary>
    public void DeleteCache() => DeleteCache(remoteConfigCachePath);

    /// <summary>Deletes a cache file; a failure is logged and otherwise ignored.</summary>
    public static void DeleteCache(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Deletes the cache file in the user's data folder.</summary>
    public static void DeleteCacheDefaultPath() => DeleteCache(MakeDefaultCachePath());

    /// <summary>The cache file in the user's data folder.</summary>
    public static string MakeDefaultCachePath() => SaveDataPathUtil.MakeFullPath(DefaultCacheFileName);
}
