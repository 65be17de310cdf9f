using System.Globalization;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Storage;

/// <summary>
/// Persistent key-value store of int, float and string values in one JSON file. <see cref="Save"/> writes
/// a temporary file, flushes it to disk and renames it over the old one, so a crash leaves either the old
/// or the new store, never a half-written one. An unreadable file is logged, kept aside as "*.corrupt",
/// and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string _path;

    /// <param name="path">The store file, e.g. "{data folder}/prefs.json".</param>
    public KeyValueStore(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => _values[key] = new Entry(Kind.Int, value, 0, null);

    public void SetFloat(string key, float value) => _values[key] = new Entry(Kind.Float, 0, value, null);

    public void SetString(string key, string value) => _values[key] = new Entry(Kind.String, 0, 0, value ?? string.Empty);

    /// <summary>Writes the store to disk atomically. Failures are logged; the previous file stays intact.</summary>
    public void Save()
    {
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteJson(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot save " + _path + ": " + e.Message);
        }
    }

    private void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, entry) in _values)
        {
            writer.WritePropertyName(key);
            writer.WriteStartObject();
            switch (entry.Kind)
            {
                case Kind.Int: writer.WriteNumber("int", entry.Int); break;
                case Kind.Float: writer.WriteNumber("float", entry.Float); break;
                default: writer.WriteString("string", entry.String); break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    private void Load()
    {
        // A temporary file left by a crash before its rename is incomplete or superseded: drop it.
        TryDelete(_path + ".tmp");
        if (!File.Exists(_path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the root is not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Object)
                    throw new JsonException("entry '" + property.Name + "' is not an object");
                foreach (var typed in property.Value.EnumerateObject())
                {
                    _values[property.Name] = typed.Name switch
                    {
                        "int" => new Entry(Kind.Int, typed.Value.GetInt32(), 0, null),
                        "float" => new Entry(Kind.Float, 0, typed.Value.GetSingle(), null),
                        "string" => new Entry(Kind.String, 0, 0, typed.Value.GetString() ?? string.Empty),
                        _ => throw new JsonException("entry '" + property.Name + "' has unknown type '" + typed.Name + "'"),
                    };
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = _path + ".corrupt";
            Log.Error("Store " + _path + " is unreadable (" + e.Message + "); moved to " + aside + " and starting empty.");
            try { File.Move(_path, aside, overwrite: true); }
            catch (IOException) { /* leave it in place; the next save replaces it */ }
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
    }

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"KeyValueStore({_values.Count} keys, {_path})");
}
