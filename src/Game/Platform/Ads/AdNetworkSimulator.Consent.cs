using System.Text.Json;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;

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
        var status = SafeFile.TryReadAllBytes(path, MaxConsentFileBytes, out var bytes, out var error);
        if (status == SafeReadStatus.Missing)
            return false;
        if (status != SafeReadStatus.Read)
        {
            Log.Error("Ad network simulator: cannot read the consent record: " + error + "; consent not given");
            return false;
        }
        try
        {
            using var json = JsonDocument.Parse(bytes);
            if (json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("hasUserConsent", out var value)
                && value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return value.GetBoolean();
            Log.Error("Ad network simulator: " + path + " holds no hasUserConsent flag; consent not given");
        }
        catch (JsonException e)
        {
            Log.Error("Ad network simulator: cannot read the consent record " + path + ": " + e.Message + "; consent not given");
        }
        return false;
    }

    /// <summary>Keeps the consent at <paramref name="path"/>, replacing the file whole; a failure is one logged error and the consent stays in memory.</summary>
    private static void WriteConsent(string path, bool consent)
    {
        try
        {
            AtomicFile.WriteAllText(path, "{\"hasUserConsent\": " + (consent ? "true" : "false") + "}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Ad network simulator: cannot keep the consent in " + path + ": " + e.Message);
        }
    }
}
