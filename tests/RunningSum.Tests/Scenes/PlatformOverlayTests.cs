using RunningSum.Engine.Ui;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Play.Flow;
using RunningSum.Game.Play.Ui.Screens;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Diagnostics;
using RunningSum.Game.Services.Systems;
using RunningSum.Tests.Showcase;

namespace RunningSum.Tests.Scenes;

/// <summary>
/// The overlays beside the ad network simulator of the program: the loading gauge hears the simulator's
/// "initialised", and both ways to the mediation debugger (the debug menu's button, the hidden code)
/// open the debugger the drawn ads paint, over the menu.
/// </summary>
[Collection(ShowcaseCollection.Name)]
public sealed class PlatformOverlayTests
{
    [Theory]
    // Ready after 60 frames, at a fifth of the gauge; the rest takes 60 frames.
    [InlineData("{\"initDelaySeconds\":1.0}", 60)]
    // Ready after 120 frames, at two fifths.
    [InlineData("{\"initDelaySeconds\":2.0}", 120)]
    // Never ready: the steady pace alone, five seconds' worth of frames.
    [InlineData("{\"initFails\":true}", null)]
    public void TheLoadingGaugeFinishesOverSixtyFramesOnceTheAdNetworkHasStarted(string settings, int? readyFrame)
    {
        using var s = new ProgramScene(settings, "--ab", "Loading=on");
        var view = s.Find<LoadingView>();
        var manager = s.Find<Manager>();
        int? sawReadyAt = null, fullAt = null, gameAt = null;
        var progressAtReady = double.NaN;

        for (var frame = 1; frame <= 400 && gameAt is null; frame++)
        {
            s.Run(1);
            if (view.SawReady && sawReadyAt is null)
            {
                sawReadyAt = frame;
                progressAtReady = view.Progress;
            }
            if (view.Progress >= 1.0 && fullAt is null)
                fullAt = frame;
            if (manager.state == Manager.State.Game)
                gameAt = frame;
        }

        Assert.Equal(readyFrame is not null, sawReadyAt is not null);
        Assert.NotNull(fullAt);
        if (readyFrame is { } due)
        {
            // The simulator's "initialised" arrives a frame or two after its delay: its thread handles the call on the next frame.
            Assert.InRange(sawReadyAt!.Value, due, due + 3);
            Assert.InRange(progressAtReady, due / 300.0, due / 300.0 + 0.03);
            Assert.InRange(fullAt!.Value - sawReadyAt.Value, 59, 60);
        }
        else
        {
            Assert.InRange(fullAt!.Value, 300, 301);
        }
        // The view stays for 0.3 s more, then the first level starts with it hidden.
        Assert.NotNull(gameAt);
        Assert.InRange(gameAt!.Value - fullAt.Value, 18, 19);
        Assert.False(view.Node.ActiveInHierarchy, "the loading view is still shown in play");
        Assert.DoesNotContain(s.Errors, e => !e.StartsWith("Ad network simulator: initialisation fails", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDebugMenusButtonOpensTheDrawnMediationDebuggerOverTheMenuAndItsCloseButtonIsReached()
    {
        using var s = new ProgramScene(null);
        var ads = s.Find<DrawnAds>();
        var manager = s.Find<Manager>();
        var wrapper = s.Find<Game.Services.Ads.ScalabilityAdWrapper>();
        Assert.True(s.RunUntil(() => manager.state == Manager.State.Game, 400), "the first level did not start");
        // The debugger opens only once the network has started, which its own thread reports in wall-clock time.
        Assert.True(s.RunUntil(() => wrapper.MaxSdkInitComplete, 400), "the ad network did not start");

        s.TapCode(GameSceneBuilder.DebugMenuCode);
        var menu = s.Find<DebugMenuBase>();
        Assert.True(menu.Visible, "the code did not open the debug menu");

        s.Tap(s.CentreOf(menu.mediationDebuggerButton!));
        s.Run(1);
        Assert.True(ads.DebuggerOpen, "the menu's button did not reach the drawn mediation debugger");

        // The debugger lies over the menu: a tap on its close button closes it and leaves the menu as it was.
        var close = s.FindNode("MediationDebugger").GetComponentInChildren<Button>()!;
        s.Tap(s.CentreOf(close));
        Assert.False(ads.DebuggerOpen, "the debugger's close button was not reached");
        Assert.True(menu.Visible);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void TheMediationCodeOpensTheDebuggerOnceTheAdNetworkHasStartedAndNotBefore()
    {
        using var s = new ProgramScene("{\"initDelaySeconds\":3.0}");
        var ads = s.Find<DrawnAds>();
        var wrapper = s.Find<Game.Services.Ads.ScalabilityAdWrapper>();

        s.Run(5);
        s.TapCode(GameSceneBuilder.MediationDebuggerCode);
        s.Run(2);
        Assert.False(wrapper.MaxSdkInitComplete);
        Assert.False(ads.DebuggerOpen, "the debugger opened before the ad network had started");

        Assert.True(s.RunUntil(() => wrapper.MaxSdkInitComplete, 400), "the ad network did not start");
        s.TapCode(GameSceneBuilder.MediationDebuggerCode);
        s.Run(2);
        Assert.True(ads.DebuggerOpen, "the mediation code did not open the debugger");
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void TheConsentDialogOpensOverTheLoadingViewAndAcceptingItLetsTheFirstLevelStart()
    {
        using var s = new ProgramScene("{\"consentDialogState\":\"Applies\",\"initDelaySeconds\":0.5}", "--ab", "Loading=on");
        var view = s.Find<LoadingView>();
        var manager = s.Find<Manager>();

        // The dialog stops the game's clock; the loading view, full after about 90 frames, must not cover it meanwhile.
        Assert.True(s.RunUntil(() => s.Scene.Roots.Any(r => r.GetComponentInChildren<GdprDialog>() is not null), 120), "no consent dialog");
        s.Run(200);
        Assert.NotEqual(Manager.State.Game, manager.state);
        var dialog = s.Scene.Roots.Select(r => r.GetComponentInChildren<GdprDialog>()).Single(d => d is not null)!;
        var accept = dialog.Node.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "Accept");
        s.Tap(s.CentreOf(accept));

        Assert.True(dialog.Accepted, "the tap on Accept did not reach the dialog");
        Assert.True(s.RunUntil(() => manager.state == Manager.State.Game, 60), "the first level did not start after the dialog");
        Assert.False(view.Node.ActiveInHierarchy);
    }
}
