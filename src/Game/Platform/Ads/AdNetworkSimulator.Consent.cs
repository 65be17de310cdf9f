using System.Text;
using System.Text.Json;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Platform.Ads;

public sealed partial class AdNetworkSimulator
{
    /// <summary>Name of the file in the data folder that keeps the player's consent between runs.</summary>
    public const string ConsentFileName = "ad-network-consent.json";

    /// <summary>A consent file larger than this is not read.</summary>
    private const int MaxConsentFileBytes = 4096;

    private readonly string? _consentPath;

    /// <summary>The consent kept at <paramref name="path"/>; not given when there is none or it cannot be read (one logged error).</summary>
    private static bool ReadConsent(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
                return false;
            if (file.Length > MaxConsentFileBytes)
            {
                Log.Error("Ad network simulator: " + path + " is too large to be a consent record; consent not given");
                return false;
            }
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            if (json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("hasUserConsent", out var value)
                && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return value.GetBoolean();
            Log.Error("Ad network simulator: " + path + " holds no hasUserConsent flag; consent not given");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Ad network simulator: cannot read the consent record " + path + ": " + e.Message + "; consent not given");
        }
        return false;
    }

    /// <summary>Keeps the consent at <paramref name="path"/>, replacing the file whole; a failure is one logged error and the consent stays in memory.</summary>
    private static void WriteConsent(string path, bool consent)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, "{\"hasUserConsent\": " + (consent ? "true" : "false") + "}\n", new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Ad network simulator: cannot keep the consent in " + path + ": " + e.Message);
        }
    }
}
