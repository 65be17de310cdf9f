using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Storage;
using RunningSum.Game.Sdk.Ads;

namespace RunningSum.Game.Platform.Ads;

/// <summary>One ad network of the simulated mediation, with its eCPMs in US dollars per thousand impressions.</summary>
public sealed class AdNetworkEntry
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Share of fills this network wins, relative to the others' weights.</summary>
    public double Weight { get; set; } = 1;

    public double InterstitialEcpm { get; set; }

    public double RewardedEcpm { get; set; }

    public double BannerEcpm { get; set; }
}

/// <summary>The simulated store-review service: the error names its two steps complete with.</summary>
public sealed class StoreReviewSettings
{
    /// <summary>Error of the request for review information: "NoError", or any other name to make it fail.</summary>
    public string RequestError { get; set; } = "NoError";

    /// <summary>Error of the launched review flow: "NoError", or any other name to make it fail.</summary>
    public string LaunchError { get; set; } = "NoError";

    /// <summary>Total play time in seconds from which the game asks for a review; null keeps the game's own threshold.</summary>
    public int? ReviewRequestTimeInSeconds { get; set; }
}

/// <summary>
/// Settings of the platform stand-ins, read from "ad-network.json" in the data folder: the ad mediation
/// simulator (initialisation, country and consent, fill, latency, failures, networks and eCPMs), the
/// privacy-policy address of the consent dialog and the simulated store review. The file is written with
/// the defaults when missing; a malformed file is one logged error and the defaults (the file is left as
/// it is); a value out of its range is one logged error and that value's default.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "ad-network.json";

    /// <summary>Largest file read, in bytes; a larger file is refused.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Most networks taken from the file.</summary>
    public const int MaxNetworks = 16;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new ConsentDialogStateConverter(), new JsonStringEnumConverter() },
    };

    /// <summary>Real seconds from <c>InitializeSdk</c> to the initialised event.</summary>
    public double InitDelaySeconds { get; set; } = 1.5;

    /// <summary>When true the SDK never finishes initialising (no ads for the whole run).</summary>
    public bool InitFails { get; set; }

    /// <summary>Country code reported at initialisation.</summary>
    public string CountryCode { get; set; } = "US";

    /// <summary>Consent dialog state reported at initialisation.</summary>
    public ConsentDialogState ConsentDialogState { get; set; } = ConsentDialogState.NotRequired;

    /// <summary>Share of load requests that are filled, 0 to 1.</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>Shortest real seconds a load takes.</summary>
    public double LatencyMinSeconds { get; set; } = 0.4;

    /// <summary>Longest real seconds a load takes.</summary>
    public double LatencyMaxSeconds { get; set; } = 2.0;

    /// <summary>Share of load requests that fail with a network error, 0 to 1 (drawn before the fill).</summary>
    public double LoadFailureRate { get; set; } = 0.05;

    /// <summary>Share of show requests that fail to display, 0 to 1.</summary>
    public double DisplayFailureRate { get; set; } = 0.02;

    /// <summary>Share of shown ads whose hidden event never comes, 0 to 1.</summary>
    public double NeverClosesRate { get; set; }

    /// <summary>Real seconds a full-screen ad counts down before its close button appears.</summary>
    public double CloseButtonDelaySeconds { get; set; } = 3;

    /// <summary>Real seconds between two banner impressions (each pays the banner eCPM).</summary>
    public double BannerRefreshSeconds { get; set; } = 30;

    /// <summary>The mediated networks; at least one.</summary>
    public List<AdNetworkEntry> Networks { get; set; } = DefaultNetworks();

    /// <summary>The page the consent dialog's privacy-policy button opens; only http and https are opened.</summary>
    public string PrivacyPolicyUrl { get; set; } = "https://example.com/runningsum/privacy";

    public StoreReviewSettings StoreReview { get; set; } = new();

    /// <summary>
    /// Reads the settings from <paramref name="path"/>, writing the defaults there first when the file is
    /// missing. Never throws.
    /// </summary>
    public static AdNetworkSettings Load(string path)
    {
        var status = SafeFile.TryReadAllText(path, MaxFileBytes, out var text, out var error);
        if (status == SafeReadStatus.Missing)
        {
            var defaults = new AdNetworkSettings();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                AtomicFile.WriteAllText(path, defaults.ToJson());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Ad network settings: cannot write the defaults to " + path + ": " + e.Message);
            }
            return defaults;
        }
        if (status != SafeReadStatus.Read)
        {
            Log.Error("Ad network settings: cannot read " + path + ": " + error + "; using the defaults");
            return new AdNetworkSettings();
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks a settings text; <paramref name="source"/> names it in log lines.</summary>
    public static AdNetworkSettings Parse(string text, string source)
    {
        AdNetworkSettings? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<AdNetworkSettings>(text, Json);
        }
        catch (JsonException e)
        {
            Log.Error("Ad network settings: " + source + " is malformed (" + LogText.Cut(e.Message) + "); using the defaults");
            return new AdNetworkSettings();
        }
        if (parsed is null)
        {
            Log.Error("Ad network settings: " + source + " holds no object; using the defaults");
            return new AdNetworkSettings();
        }
        parsed.Validate(source);
        return parsed;
    }

    /// <summary>
    /// Builds the serializer's metadata for the settings (reflection and JIT, tens of ms on first use) by a round
    /// trip of the defaults. Logs nothing and touches no file, so the program runs it on a worker thread while the
    /// window opens, and <see cref="Load"/> on the main thread finds it done.
    /// </summary>
    public static void PrepareSerializer() => JsonSerializer.Deserialize<AdNetworkSettings>(new AdNetworkSettings().ToJson(), Json);

    /// <summary>The settings as the JSON text of the file.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);

    private void Validate(string source)
    {
        var d = new AdNetworkSettings();
        InitDelaySeconds = Check(source, "initDelaySeconds", InitDelaySeconds, 0, 3600, d.InitDelaySeconds);
        FillRate = Check(source, "fillRate", FillRate, 0, 1, d.FillRate);
        LatencyMinSeconds = Check(source, "latencyMinSeconds", LatencyMinSeconds, 0, 600, d.LatencyMinSeconds);
        LatencyMaxSeconds = Check(source, "latencyMaxSeconds", LatencyMaxSeconds, 0, 600, d.LatencyMaxSeconds);
        if (LatencyMaxSeconds < LatencyMinSeconds)
        {
            Log.Error("Ad network settings: " + source + ": latencyMaxSeconds is below latencyMinSeconds; using both defaults");
            LatencyMinSeconds = d.LatencyMinSeconds;
            LatencyMaxSeconds = d.LatencyMaxSeconds;
        }
        LoadFailureRate = Check(source, "loadFailureRate", LoadFailureRate, 0, 1, d.LoadFailureRate);
        DisplayFailureRate = Check(source, "displayFailureRate", DisplayFailureRate, 0, 1, d.DisplayFailureRate);
        NeverClosesRate = Check(source, "neverClosesRate", NeverClosesRate, 0, 1, d.NeverClosesRate);
        CloseButtonDelaySeconds = Check(source, "closeButtonDelaySeconds", CloseButtonDelaySeconds, 0, 60, d.CloseButtonDelaySeconds);
        BannerRefreshSeconds = Check(source, "bannerRefreshSeconds", BannerRefreshSeconds, 1, 3600, d.BannerRefreshSeconds);
        if (!Enum.IsDefined(ConsentDialogState))
        {
            Log.Error("Ad network settings: " + source + ": consentDialogState is not one of NotReported, Required, NotRequired; using the default");
            ConsentDialogState = d.ConsentDialogState;
        }
        if (CountryCode is null || CountryCode.Length > 16)
        {
            Log.Error("Ad network settings: " + source + ": countryCode must be a text of at most 16 characters; using the default");
            CountryCode = d.CountryCode;
        }
        if (PrivacyPolicyUrl is null || PrivacyPolicyUrl.Length > 2048)
        {
            Log.Error("Ad network settings: " + source + ": privacyPolicyUrl must be a text of at most 2048 characters; using the default");
            PrivacyPolicyUrl = d.PrivacyPolicyUrl;
        }
        StoreReview ??= new StoreReviewSettings();
        StoreReview.RequestError = CheckName(source, "storeReview.requestError", StoreReview.RequestError);
        StoreReview.LaunchError = CheckName(source, "storeReview.launchError", StoreReview.LaunchError);
        if (StoreReview.ReviewRequestTimeInSeconds is < 0)
        {
            Log.Error("Ad network settings: " + source + ": storeReview.reviewRequestTimeInSeconds must not be negative; the game's own threshold applies");
            StoreReview.ReviewRequestTimeInSeconds = null;
        }
        ValidateNetworks(source, d);
    }

    private void ValidateNetworks(string source, AdNetworkSettings d)
    {
        var kept = new List<AdNetworkEntry>();
        if (Networks is not null)
        {
            foreach (var n in Networks)
            {
                if (n is null || string.IsNullOrWhiteSpace(n.Name) || n.Name.Length > 64
                    || !InRange(n.Weight, 0, 1e6) || n.Weight == 0
                    || !InRange(n.InterstitialEcpm, 0, 1000) || !InRange(n.RewardedEcpm, 0, 1000) || !InRange(n.BannerEcpm, 0, 1000))
                {
                    Log.Error("Ad network settings: " + source + ": a network needs a name of 1 to 64 characters, a positive weight and eCPMs from 0 to 1000; it is left out");
                    continue;
                }
                if (kept.Count == MaxNetworks)
                {
                    Log.Error("Ad network settings: " + source + ": more than " + MaxNetworks.ToString(CultureInfo.InvariantCulture) + " networks; the rest are left out");
                    break;
                }
                kept.Add(n);
            }
        }
        if (kept.Count == 0)
        {
            Log.Error("Ad network settings: " + source + ": no usable network; using the default networks");
            kept = d.Networks;
        }
        Networks = kept;
    }

    private static string CheckName(string source, string field, string? value)
    {
        if (value is not null && value.Length is > 0 and <= 64)
            return value;
        Log.Error("Ad network settings: " + source + ": " + field + " must be a name of 1 to 64 characters; using NoError");
        return "NoError";
    }

    private static bool InRange(double value, double min, double max) => double.IsFinite(value) && value >= min && value <= max;

    private static double Check(string source, string field, double value, double min, double max, double fallback)
    {
        if (InRange(value, min, max))
            return value;
        Log.Error("Ad network settings: " + source + ": " + field + " must be from " + min.ToString(CultureInfo.InvariantCulture) + " to "
            + max.ToString(CultureInfo.InvariantCulture) + "; using " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static List<AdNetworkEntry> DefaultNetworks() => new()
    {
        new AdNetworkEntry { Name = "Larkspur", Weight = 4, InterstitialEcpm = 9.5, RewardedEcpm = 14, BannerEcpm = 0.45 },
        new AdNetworkEntry { Name = "Quillfin Ads", Weight = 2, InterstitialEcpm = 7.2, RewardedEcpm = 11, BannerEcpm = 0.3 },
        new AdNetworkEntry { Name = "Brambleworks", Weight = 2, InterstitialEcpm = 6.1, RewardedEcpm = 9.5, BannerEcpm = 0.25 },
        new AdNetworkEntry { Name = "Ottoline", Weight = 1, InterstitialEcpm = 4.8, RewardedEcpm = 8, BannerEcpm = 0.2 },
    };
}
