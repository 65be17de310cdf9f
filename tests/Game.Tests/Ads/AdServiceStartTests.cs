/*
 * Checks what the ad service concludes from the SDK's start: whether the player is in China,
 * whether a consent dialog is needed, and what happens if the start fails. The simulator's
 * settings supply the SDK's answers, and the results are read from the service and its log lines.
 */
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Ads;

public sealed class AdServiceStartTests
{
    /// <summary>
    /// CHN and CHINA do not contain CN, so a search for CN alone would miss them, while XCNX shows
    /// that a match inside a longer code counts.
    /// </summary>
    [Theory]
    [InlineData("cn", true, "CountryCode: CN isInChina=True")]
    [InlineData("CHN", true, "CountryCode: CHN isInChina=True")]
    [InlineData("china", true, "CountryCode: CHINA isInChina=True")]
    [InlineData("xcnx", true, "CountryCode: XCNX isInChina=True")]
    [InlineData("FR", false, "CountryCode: FR isInChina=False")]
    [InlineData("", false, "CountryCode:  isInChina=False")]
    public void TheCountryCodeIsUpperCasedAndSearchedForChina(string code, bool inChina, string line)
    {
        var settings = AdScenario.Quiet();
        settings.CountryCode = code;
        using var s = AdScenario.Start(settings);
        s.Run(1);
        Assert.Equal(inChina, s.Service.IsInChina);
        Assert.Contains(line, s.Lines);
    }

    [Theory]
    [InlineData(true, ConsentDialogState.Required, false)]
    [InlineData(false, ConsentDialogState.Required, true)]
    [InlineData(false, ConsentDialogState.NotRequired, false)]
    [InlineData(false, ConsentDialogState.NotReported, false)]
    public void TheConsentDialogIsNeededOnlyWithoutConsentWhereItApplies(bool consent, ConsentDialogState state, bool needed)
    {
        var settings = AdScenario.Quiet();
        settings.ConsentDialogState = state;
        // Consent is set in the callback that runs before the start, since the service acts on it
        // while starting.
        using var s = AdScenario.Start(settings, before: a => a.Network.HasUserConsent = consent);
        s.Run(1);
        Assert.Equal(needed, s.Service.NeedGdprDialog);
        // The dialog state is logged only when consent is missing: with consent given and the
        // state Required, the line must be absent.
        Assert.Equal(!consent, s.Lines.Contains("ConsentDialogState: " + state));
    }

    [Fact]
    public void AnSdkThatNeverInitialisesLeavesTheServiceWaitingAndTheGameGoingOn()
    {
        var settings = AdScenario.Quiet();
        settings.InitFails = true;
        // The keys stay null when the start fails, so waiting for them would not end.
        using var s = AdScenario.Start(settings, waitForKeys: false);
        s.RunSeconds(3);
        Assert.Null(s.Service.Keys);
        Assert.False(s.Service.InterstitialReady);
        var show = s.Service.CoShowInterstitial();
        // A show request ends at its first step, so a game routine that waits for the ad is not
        // held up.
        Assert.False(show.MoveNext());
        Assert.False(s.Service.LastAdShown);
        Assert.False(s.Wrapper.MaxSdkInitComplete);
        Assert.Contains(s.Lines, l => l.Contains("initFails", StringComparison.Ordinal));
    }
}
