using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RunningSum.Collector.Hosting;

/// <summary>
/// The collector's data folder: settings.json (with the maker key), secret.key (the token secret), logs/
/// and the embedded store. Secrets are generated on first start and kept owner-only (0600).
/// </summary>
internal sealed class DataFolder
{
    /// <summary>Name of the settings file.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>Name of the token secret's file.</summary>
    public const string SecretFileName = "secret.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public DataFolder(string path) => Path = path;

    /// <summary>The folder, absolute.</summary>
    public string Path { get; }

    public string SettingsFile => System.IO.Path.Combine(Path, SettingsFileName);

    public string SecretFile => System.IO.Path.Combine(Path, SecretFileName);

    public string LogFile => System.IO.Path.Combine(Path, "logs", "collector.log");

    public string DefaultSqliteFile => System.IO.Path.Combine(Path, "events.db");

    /// <summary>
    /// Creates the folder, writes settings.json with its defaults and a new maker key when either is missing,
    /// and returns the notes for the log (never containing a secret).
    /// </summary>
    /// <exception cref="InvalidDataException">settings.json is not a JSON object.</exception>
    public List<string> Prepare()
    {
        var notes = new List<string>();
        Directory.CreateDirectory(Path);
        Directory.CreateDirectory(System.IO.Path.Combine(Path, "logs"));
        JsonObject settings;
        if (File.Exists(SettingsFile))
        {
            try
            {
                settings = JsonNode.Parse(File.ReadAllText(SettingsFile)) as JsonObject
                    ?? throw new InvalidDataException($"{SettingsFile} does not hold a JSON object");
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException($"{SettingsFile} is not valid JSON: {ex.Message}", ex);
            }
            TightenPermissions(SettingsFile, notes);
        }
        else
        {
            var defaults = new CollectorOptions();
            settings = new JsonObject
            {
                ["store"] = null,
                ["requestsPerSecond"] = defaults.RequestsPerSecond,
                ["burst"] = defaults.Burst,
                ["groupWaitMs"] = defaults.GroupWaitMs,
                ["insertConcurrency"] = defaults.InsertConcurrency,
                ["summarySeconds"] = defaults.SummarySeconds,
                ["Logging"] = new JsonObject { ["LogLevel"] = new JsonObject { ["Default"] = "Information", ["Microsoft.AspNetCore"] = "Warning" } },
            };
            notes.Add($"wrote {SettingsFile} with the default settings");
        }
        if (settings["makerKey"] is null)
        {
            settings["makerKey"] = NewKey();
            WriteOwnerOnly(SettingsFile, settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            notes.Add($"generated a maker key into {SettingsFile}");
        }
        return notes;
    }

    /// <summary>
    /// Reads the token secret, generating it on first start. Two collectors starting on one folder at once
    /// end up with the same secret: only one creates the file.
    /// </summary>
    public byte[] LoadOrCreateSecret(List<string> notes)
    {
        if (!File.Exists(SecretFile))
        {
            try
            {
                using (var stream = new FileStream(SecretFile + ".new", CreateNewOwnerOnly()))
                {
                    stream.Write(Encoding.ASCII.GetBytes(NewKey()));
                    stream.Flush(flushToDisk: true);
                }
                // A link fails when the file exists, so a second collector keeps the first one's secret.
                File.Move(SecretFile + ".new", SecretFile, overwrite: false);
                notes.Add($"generated the token secret into {SecretFile}");
            }
            catch (IOException)
            {
                TryDelete(SecretFile + ".new");
            }
        }
        TightenPermissions(SecretFile, notes);
        var text = File.ReadAllText(SecretFile).Trim();
        if (text.Length < 32)
            throw new InvalidDataException($"{SecretFile} is too short to be a secret; delete it to draw a new one (every token changes)");
        return Encoding.ASCII.GetBytes(text);
    }

    private static string NewKey() => Base64Url(RandomNumberGenerator.GetBytes(32));

    internal static string Base64Url(ReadOnlySpan<byte> bytes)
        => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void WriteOwnerOnly(string path, string text)
    {
        var temp = path + ".new";
        TryDelete(temp);
        using (var stream = new FileStream(temp, CreateNewOwnerOnly()))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static FileStreamOptions CreateNewOwnerOnly()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Created 0600 from the first byte: a secret is never readable by others, not even for a moment.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        return options;
    }

    private static void TightenPermissions(string path, List<string> notes)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
            notes.Add($"{path} was readable by others; its permissions are now owner-only");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
