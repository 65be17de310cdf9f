using System.Text;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>
/// The installation's collector token, kept in "collector-token.json" in the data folder with owner-only
/// permissions (on Unix), written atomically. The token belongs to one collector and one installation id:
/// a file for another of either is ignored and the installation registers again. The token never reaches
/// a log line.
/// </summary>
public static class CollectorTokenFile
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "collector-token.json";

    private const int MaxFileBytes = 8 * 1024;

    /// <summary>The stored token for <paramref name="collector"/> and <paramref name="installationId"/>, or null.</summary>
    public static string? Read(string path, Uri collector, string installationId)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MaxFileBytes)
                return null;
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            var root = json.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("collectorUrl", out var url) && url.ValueKind == JsonValueKind.String && url.GetString() == collector.AbsoluteUri
                && root.TryGetProperty("installationId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == installationId
                && root.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String && token.GetString() is { Length: > 0 } value)
                return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("Upload: cannot read " + path + " (" + e.GetType().Name + "); registering again");
        }
        return null;
    }

    /// <summary>Writes the token; false (with a logged error) when the file cannot be written.</summary>
    public static bool Write(string path, Uri collector, string installationId, string token)
    {
        var temp = path + ".tmp";
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("collectorUrl", collector.AbsoluteUri);
                w.WriteString("installationId", installationId);
                w.WriteString("token", token);
                w.WriteEndObject();
            }
            // CreateNew after the delete: a link planted at the temporary path is refused, never followed.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            File.Delete(temp);
            using (var file = new FileStream(temp, options))
            {
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                file.Write(Encoding.UTF8.GetBytes("\n"));
                file.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Upload: cannot write " + path + ": " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>Removes the stored token (it was refused).</summary>
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Upload: cannot delete " + path + ": " + e.Message);
        }
    }
}
