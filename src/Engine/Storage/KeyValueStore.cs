using System.Globalization;
using System.Text;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Engine.Storage;

/// <summary>
/// Persistent key-value store of int, float and string values in one JSON file. <see cref="Save"/> writes
/// a temporary file, flushes it to disk and renames it over the old one, so a crash leaves either the old
/// or the new store, never a half-written one. An unreadable file is logged, kept aside as "*.corrupt",
/// and the store starts empty. When the file cannot be used at all (a directory stands in its place or
/// in the temporary file's, or an unreadable file cannot be moved aside) the store lives in memory for
/// the session: values still read back, and saving logs one warning instead of failing at every call.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Largest store file that is read, in bytes; a larger one is treated as unreadable.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly string _name;
    private bool _memoryOnly;
    private bool _saveFailureLogged;

    /// <param name="path">The store file, e.g. "{data folder}/prefs.json".</param>
    public KeyValueStore(string path)
    {
        _path = path;
        // The store sits in the data folder: its file name says where it is without spelling out the user's home.
        _name = Path.GetFileName(path);
        Load();
    }

    public string FilePath => _path;

    /// <summary>True when the file cannot be used and the values live only as long as the process.</summary>
    public bool IsMemoryOnly => _memoryOnly;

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

    /// <summary>Stores a finite <paramref name="value"/>; NaN and infinities are refused (logged) and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        // NOTE: JSON has no spelling for NaN or infinity; one such value would make every later save throw.
        if (!float.IsFinite(value))
        {
            Log.Error("Store: refused the value " + value.ToString(CultureInfo.InvariantCulture) + " for '" + LogText.Cut(key) + "' (not a finite number)");
            return;
        }
        _values[key] = new Entry(Kind.Float, 0, value, null);
    }

    public void SetString(string key, string value) => _values[key] = new Entry(Kind.String, 0, 0, value ?? string.Empty);

    /// <summary>
    /// Writes the store to disk atomically. Failures are logged (once until a save succeeds again); the
    /// previous file stays intact. A store in memory only logs one warning per session.
    /// </summary>
    public void Save()
    {
        if (_memoryOnly)
        {
            if (!_saveFailureLogged)
                Log.Warning("Store " + _name + " is kept in memory only: values of this session are not saved");
            _saveFailureLogged = true;
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            AtomicFile.Write(_path, this, static (stream, store) =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                store.WriteJson(writer);
            });
            _saveFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!_saveFailureLogged)
                Log.Error("Cannot save " + _name + ": " + e.Message);
            _saveFailureLogged = true;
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
        var temp = _path + AtomicFile.TempSuffix;
        if (Directory.Exists(_path) || Directory.Exists(temp))
        {
            _memoryOnly = true;
            Log.Error("Store " + (Directory.Exists(_path) ? _name : _name + ".tmp") + " is a directory, not a file; this session's values are kept in memory only");
            return;
        }
        // A temporary file left by a crash before its rename is incomplete or superseded: drop it.
        TryDelete(temp);
        var status = SafeFile.TryReadAllBytes(_path, MaxFileBytes, out var bytes, out var error);
        if (status == SafeReadStatus.Missing)
            return;
        try
        {
            if (status != SafeReadStatus.Read)
                throw new InvalidOperationException(error);
            ReadEntries(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            MoveAside(e.Message);
        }
    }

    private void ReadEntries(byte[] bytes)
    {
        // Editors on some systems begin UTF-8 files with a byte-order mark; the JSON reader does not skip it.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom))
            json = json[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the root is not an object");
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Object)
                throw new JsonException("entry '" + LogText.Cut(property.Name) + "' is not an object");
            foreach (var typed in property.Value.EnumerateObject())
            {
                switch (typed.Name)
                {
                    case "int":
                        _values[property.Name] = new Entry(Kind.Int, typed.Value.GetInt32(), 0, null);
                        break;
                    case "float":
                        var value = typed.Value.GetSingle();
                        if (float.IsFinite(value))
                        {
                            _values[property.Name] = new Entry(Kind.Float, 0, value, null);
                        }
                        else
                        {
                            // One value out of range costs that key, not the whole store.
                            _values.Remove(property.Name);
                            Log.Error("Store " + _name + ": dropped '" + LogText.Cut(property.Name) + "', whose value " + LogText.Cut(typed.Value.GetRawText()) + " is not a finite single-precision number");
                        }
                        break;
                    case "string":
                        _values[property.Name] = new Entry(Kind.String, 0, 0, typed.Value.GetString() ?? string.Empty);
                        break;
                    default:
                        throw new JsonException("entry '" + LogText.Cut(property.Name) + "' has unknown type '" + LogText.Cut(typed.Name) + "'");
                }
            }
        }
    }

    private void MoveAside(string reason)
    {
        var aside = _path + ".corrupt";
        try
        {
            File.Move(_path, aside, overwrite: true);
            Log.Error("Store " + _name + " is unreadable (" + LogText.Cut(reason) + "); moved to " + _name + ".corrupt and starting empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Saving over the file would fail the same way, or destroy what a person may still want to rescue.
            _memoryOnly = true;
            Log.Error("Store " + _name + " is unreadable (" + LogText.Cut(reason) + ") and cannot be moved aside (" + e.Message + "); this session's values are kept in memory only.");
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path) || AtomicFile.IsLink(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"KeyValueStore({_values.Count} keys, {_path})");
}
