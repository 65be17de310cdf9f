using System.Text;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>
/// Where the game uploads its analytics: "collector.json" in the data folder, <c>{"collectorUrl": null}</c>
/// (written so on the first start). Null, a missing key or a bad address means no upload. A malformed
/// file or a bad address is one logged error and no upload; the file is left as it is.
/// </summary>
public static class CollectorSettings
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "collector.json";

    /// <summary>Largest file read, in bytes.</summary>
    public const int MaxFileBytes = 16 * 1024;

    /// <summary>Longest collector address accepted, in characters.</summary>
    public const int MaxUrlLength = 2048;

    private const string DefaultText = "{\n  \"collectorUrl\": null\n}\n";

    /// <summary>
    /// Reads the collector's address from <paramref name="path"/>, writing the default file when it is
    /// missing. Returns null when no collector is configured or the file or address is bad.
    /// </summary>
    public static Uri? Load(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, DefaultText, new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Collector settings: cannot write the defaults to " + path + ": " + e.Message);
            }
            return null;
        }
        string? text;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                Log.Error("Collector settings: " + path + " is larger than " + MaxFileBytes + " bytes; no upload");
                return null;
            }
            using var json = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (json.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            if (!json.RootElement.TryGetProperty("collectorUrl", out var value) || value.ValueKind == JsonValueKind.Null)
                return null;
            if (value.ValueKind != JsonValueKind.String)
                throw new JsonException("collectorUrl is neither null nor a string");
            text = value.GetString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Collector settings: cannot read " + path + ": " + e.Message + "; no upload");
            return null;
        }
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (!TryParseUrl(text, out var uri, out var error))
        {
            Log.Error("Collector settings: " + path + ": " + error + "; no upload");
            return null;
        }
        return uri;
    }

    /// <summary>
    /// Checks a collector address: absolute http or https, a host, no user name or password (they would
    /// end up in logs), no query or fragment, at most <see cref="MaxUrlLength"/> characters.
    /// </summary>
    public static bool TryParseUrl(string? text, out Uri? uri, out string? error)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxUrlLength)
        {
            error = "the collector address must be an http or https address of 1 to " + MaxUrlLength + " characters";
            return false;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed) || parsed.Scheme is not ("http" or "https") || string.IsNullOrEmpty(parsed.Host))
        {
            // NOTE: the text is not echoed: a mistyped address may still carry a password.
            error = "the collector address is not an absolute http or https address";
            return false;
        }
        if (parsed.UserInfo.Length > 0 || parsed.Query.Length > 0 || parsed.Fragment.Length > 0)
        {
            error = "the collector address must not hold a user name, password, query or fragment";
            return false;
        }
        // The endpoints are relative to the address: a trailing slash keeps its path.
        uri = parsed.AbsoluteUri.EndsWith('/') ? parsed : new Uri(parsed.AbsoluteUri + "/");
        error = null;
        return true;
    }
}
