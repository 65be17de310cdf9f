/*
 * Checks how the ad simulator's settings are parsed, corrected, written and loaded. The Parse
 * helper returns the settings with the errors logged while reading, since faults are reported
 * through the log and the caller still gets usable settings. A file that cannot be read as
 * settings yields the defaults, while a single bad value is replaced and named. Load is tested
 * separately, because it also creates a missing file.
 */
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Platform;

public sealed class AdNetworkSettingsTests
{
    private static (AdNetworkSettings Settings, List<string> Errors) Parse(string json)
    {
        // Messages from a thread other than the bound main thread are queued, not delivered here.
        Log.BindMainThread();
        var errors = new List<string>();
        LogHandler onLog = (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.MessageReceived += onLog;
        try
        {
            // The tuple holds the list itself, and parsing has finished by the time the handler is
            // removed in the finally block.
            return (AdNetworkSettings.Parse(json, "test.json"), errors);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    /// <summary>
    /// The text null is valid JSON without an object in it, so it has its own message; an array
    /// counts as malformed.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "malformed")]
    [InlineData("null", "no object")]
    [InlineData("[1,2]", "malformed")]
    public void AMalformedFileIsOneErrorAndTheDefaults(string json, string said)
    {
        var (settings, errors) = Parse(json);
        Assert.Contains(said, Assert.Single(errors), StringComparison.Ordinal);
        // Comparing the written JSON checks every value that ToJson writes, without listing them
        // here.
        Assert.Equal(new AdNetworkSettings().ToJson(), settings.ToJson());
    }

    [Theory]
    [InlineData("{\"fillRate\": 1.5}", "fillRate")]
    [InlineData("{\"neverClosesRate\": -0.1}", "neverClosesRate")]
    [InlineData("{\"initDelaySeconds\": 1e9}", "initDelaySeconds")]
    [InlineData("{\"latencyMinSeconds\": 5, \"latencyMaxSeconds\": 1}", "latencyMaxSeconds is below")]
    [InlineData("{\"consentDialogState\": 7}", "consentDialogState")]
    [InlineData("{\"networks\": []}", "no usable network")]
    [InlineData("{\"networks\": [{\"name\": \"\", \"interstitialEcpm\": 3}]}", "a network needs")]
    [InlineData("{\"storeReview\": {\"reviewRequestTimeInSeconds\": -5}}", "reviewRequestTimeInSeconds")]
    public void AValueOutOfRangeIsAnErrorThatNamesItAndGetsItsDefault(string json, string said)
    {
        var (settings, errors) = Parse(json);
        // Looks for the expected message among the errors and does not demand that it be the sole
        // one.
        Assert.Contains(errors, e => e.Contains(said, StringComparison.Ordinal));
        var defaults = new AdNetworkSettings();
        // These checks run for every case, so whichever value was bad, the result must still have
        // rates from 0 to 1, ordered latencies, a network and a defined consent state.
        Assert.InRange(settings.FillRate, 0, 1);
        Assert.InRange(settings.NeverClosesRate, 0, 1);
        // For a minimum of 5 and a maximum of 1, correcting the pair must leave it in order.
        Assert.True(settings.LatencyMinSeconds <= settings.LatencyMaxSeconds);
        Assert.NotEmpty(settings.Networks);
        Assert.True(Enum.IsDefined(settings.ConsentDialogState));
        Assert.Equal(defaults.InitDelaySeconds, settings.InitDelaySeconds);
    }

    /// <summary>
    /// Names that are not among today's defaults must be neither replaced nor reported, and their
    /// order is kept.
    /// </summary>
    [Fact]
    public void AStoredNetworkListIsKeptAsWrittenWhateverItsNames()
    {
        // A file written with an older build's defaults: the list is the player's or maker's own.
        var (settings, errors) = Parse("{\"networks\": [{\"name\": \"Old Default One\", \"weight\": 4, \"interstitialEcpm\": 9.5}, " +
            "{\"name\": \"Old Default Two\", \"weight\": 1, \"interstitialEcpm\": 4.8}]}");

        Assert.Empty(errors);
        Assert.Equal(["Old Default One", "Old Default Two"], settings.Networks.Select(n => n.Name));
    }

    /// <summary>
    /// The lower-case case shows that letter case is ignored when reading.
    /// </summary>
    [Theory]
    [InlineData("Required", ConsentDialogState.Required)]
    [InlineData("notrequired", ConsentDialogState.NotRequired)]
    [InlineData("NotReported", ConsentDialogState.NotReported)]
    // Names an older build wrote: the stored file is its maker's own and keeps meaning what it said.
    [InlineData("Applies", ConsentDialogState.Required)]
    [InlineData("DoesNotApply", ConsentDialogState.NotRequired)]
    [InlineData("Unknown", ConsentDialogState.NotReported)]
    public void AConsentStateIsReadByTodaysNameOrAnOlderOneAndWrittenByTodays(string stored, ConsentDialogState expected)
    {
        var (settings, errors) = Parse("{\"countryCode\": \"DE\", \"consentDialogState\": \"" + stored + "\"}");

        Assert.Empty(errors);
        Assert.Equal(("DE", expected), (settings.CountryCode, settings.ConsentDialogState));
        // Writing turns an older name into today's: a stored Applies comes out as Required.
        Assert.Contains("\"consentDialogState\": \"" + expected + "\"", settings.ToJson(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The country code surviving shows that one unreadable value does not discard the whole file.
    /// </summary>
    [Fact]
    public void AnUnknownConsentStateIsOneErrorAndTheRestOfTheFileIsKept()
    {
        var (settings, errors) = Parse("{\"countryCode\": \"DE\", \"consentDialogState\": \"Sometimes\"}");

        Assert.Single(errors);
        Assert.Equal(("DE", new AdNetworkSettings().ConsentDialogState), (settings.CountryCode, settings.ConsentDialogState));
    }

    [Fact]
    public void GoodValuesAreKeptAndOmittedOnesDefault()
    {
        // A rate of 1 is the upper bound and still valid. The fill rate is left out, so its
        // default of 0.9 is expected below.
        var (settings, errors) = Parse("{\"countryCode\": \"DE\", \"consentDialogState\": \"Applies\", \"neverClosesRate\": 1, " +
            "\"storeReview\": {\"launchError\": \"PlayStoreNotFound\", \"reviewRequestTimeInSeconds\": 60}}");
        Assert.Empty(errors);
        Assert.Equal(("DE", ConsentDialogState.Required, 1.0, "PlayStoreNotFound", (int?)60, 0.9),
            (settings.CountryCode, settings.ConsentDialogState, settings.NeverClosesRate, settings.StoreReview.LaunchError,
             settings.StoreReview.ReviewRequestTimeInSeconds, settings.FillRate));
    }

    [Fact]
    public void AMissingFileIsWrittenWithTheDefaultsAndReadBackTheSame()
    {
        // The folder does not exist yet, so Load must create it along with the file. The random
        // name keeps parallel runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "adsettings-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, AdNetworkSettings.FileName);
        try
        {
            var first = AdNetworkSettings.Load(path);
            Assert.True(File.Exists(path));
            // The second load reads what the first one wrote, so equal JSON proves that the
            // defaults survive a round trip.
            var second = AdNetworkSettings.Load(path);
            Assert.Equal(first.ToJson(), second.ToJson());
            Assert.Contains("\"neverClosesRate\"", File.ReadAllText(path), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
