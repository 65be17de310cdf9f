/*
 * Tests the wrapper that starts the ad and attribution SDKs, sends the attribution events and
 * forwards ad revenue. The fixture registers a simulated ad network and a recording attribution
 * SDK as scene services, then Wrapper builds the nodes with the keys a test chooses. Log messages
 * go into the same list as the attribution calls, so a test can check the order of the two. Time
 * moves only when a test runs the host, and FrameSeconds and TimeScale decide how much game time a
 * frame carries.
 */
using RunningSum.Engine.Hosting;
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Ads;
using RunningSum.Game.Platform.Attribution;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Attribution;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Systems;
using RunningSum.Game.Tests.Flow;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Tests.Ads;

/// <summary>What the attribution SDK was asked, in order, interleaved with the log lines written meanwhile.</summary>
internal sealed class RecordingAttribution : IAttributionSdk
{
    public List<string> Calls { get; } = new();
    public List<AttributionAdRevenue> Revenue { get; } = new();

    /// <summary>
    /// A missing token is written as the word null, so a start without one can still be matched as
    /// a line.
    /// </summary>
    public void Start(AttributionConfig config) => Calls.Add("start " + (config.AppToken ?? "null") + " " + config.Environment);

    public void TrackEvent(AttributionEvent attributionEvent) => Calls.Add("event " + attributionEvent.EventToken);

    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        // The list of calls keeps only the order; the record itself goes into Revenue, where its
        // fields can be checked.
        Calls.Add("revenue");
        Revenue.Add(revenue);
    }
}

/// <summary>
/// Fills in the event tokens, so that events are really sent. The values are short words that come
/// back in the recorded calls: a level end, for example, appears as "event end".
/// </summary>
internal sealed class TokenKeys : AdKeys
{
    public override string? MaxSdkKey => "sdk";
    public override string? AdjustAppToken => "app";
    public override string? AdjustLevelEndEventToken => "end";
    public override string? AdjustEngagementEventToken => "engage";
    public override string? AdjustSessionStartEventToken => "session";
    public override string? AdjustLevelLoopEventToken => "loop";
}

internal sealed class HiddenCommandStub : IHiddenCommand
{
    /// <summary>
    /// The test plays the part of the command by invoking whatever handler has been stored here.
    /// </summary>
    public Action? onMatch { get; set; }
}

public sealed class ScalabilityAdWrapperTests : IDisposable
{
    private readonly LogScope _logScope;
    private readonly HeadlessHost _host = new();
    private readonly RecordingAttribution _attribution = new();
    private readonly AdNetworkSimulator _network;
    private readonly List<string> _log = new();
    /// <summary>
    /// The handler is kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly LogHandler _onLog;

    public ScalabilityAdWrapperTests()
    {
        // The constructor runs before the test's own log scope opens: it opens one for the test.
        _logScope = Log.BeginScope();
        var settings = AdScenario.Quiet();
        // The delay leaves a second in which the SDK is not yet initialised, which the hidden
        // command test needs.
        settings.InitDelaySeconds = 1;
        _network = new AdNetworkSimulator(settings, null, 1);
        _host.Scene.Services.Add<IAdNetwork>(_network);
        _host.Scene.Services.Add<IAttributionSdk>(_attribution);
        _onLog = (text, _, _) =>
        {
            // The plain text serves checks on the message alone; the copy with the prefix marks
            // its place among the attribution calls.
            _log.Add(text);
            _attribution.Calls.Add("log " + text);
        };
        Log.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        // The handler is removed first, so nothing logged while the rest is disposed gets
        // recorded.
        Log.MessageReceived -= _onLog;
        _logScope.Dispose();
        _network.Dispose();
    }

    /// <summary>
    /// Both nodes are inactive while their components are added and set up, so that code run on
    /// activation finds the network, the keys and the command in place. The platform node is
    /// created first, which makes it the scene's first root.
    /// </summary>
    private ScalabilityAdWrapper Wrapper(AdKeys keys, IHiddenCommand? command = null)
    {
        var platform = _host.Scene.CreateNode("Platform");
        platform.SetActive(false);
        platform.AddComponent<DrawnAds>().Setup(_network);
        platform.SetActive(true);
        var node = _host.Scene.CreateNode("Wrapper");
        node.SetActive(false);
        var wrapper = node.AddComponent<ScalabilityAdWrapper>();
        wrapper.KeysFactory = () => keys;
        wrapper.hiddenCommand = command;
        node.SetActive(true);
        return wrapper;
    }

    [Fact]
    public void WithTheGamesKeysTheSdksStartAndNoAttributionEventIsEverSent()
    {
        var wrapper = Wrapper(AdKeys.Instantiate());
        // In 65 s two engagement marks of 30 s go by, so the absence of events is due to the keys
        // and not to a short run.
        _host.RunSeconds(65);
        wrapper.OnLevelEnd(true);
        Assert.True(wrapper.MaxSdkInitComplete);
        Assert.True(_network.IsInitialized);
        Assert.Equal("start " + AdKeys.Instantiate().AdjustAppToken + " Production", _attribution.Calls.First(c => c.StartsWith("start", StringComparison.Ordinal)));
        Assert.DoesNotContain(_attribution.Calls, c => c.StartsWith("event", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnSdkKeyAttributionStillStartsAndTheSdkCountsAsDone()
    {
        var wrapper = Wrapper(new AdKeys());
        _host.Run(3);
        // MaxSdkInitComplete becomes true although the network was not initialised: it says that
        // the wrapper is done with the start, not that the SDK is running.
        Assert.True(wrapper.MaxSdkInitComplete);
        Assert.False(_network.IsInitialized);
        Assert.Contains("No MaxSDK Key. Iniialization Skipped.", _log);
        Assert.Contains("start null Production", _attribution.Calls);
    }

    [Fact]
    public void EngagementEventsFollowGameTimeAndKeepTheRemainder()
    {
        var wrapper = Wrapper(new TokenKeys());
        _host.Run(1);
        Assert.Contains("event session", _attribution.Calls);
        int Engagements() => _attribution.Calls.Count(c => c == "event engage");
        // 60 frames per second, time scale 1: the first after 30 s of play.
        _host.FrameSeconds = 1.0 / 60.0;
        _host.RunSeconds(29.9);
        Assert.Equal(0, Engagements());
        // This takes the play time to about 30.1 s, just past the mark.
        _host.RunSeconds(0.2);
        Assert.Equal(1, Engagements());
        // With the game's time stopped none goes out.
        _host.Scene.Clock.TimeScale = 0f;
        _host.RunSeconds(40);
        Assert.Equal(1, Engagements());
        _host.Scene.Clock.TimeScale = 1f;
        // A frame carrying the time from 29.9 to 60.5 sends one and leaves 30.5, so the next frame sends another.
        _host.RunSeconds(29.9 - wrapper.EngagementTime);
        // One frame now carries 0.3 × 102 = 30.6 s of game time; added to 29.9 that makes 60.5.
        _host.FrameSeconds = 0.3;
        _host.Scene.Clock.TimeScale = 102f;
        _host.Run(1);
        Assert.Equal(2, Engagements());
        Assert.InRange(wrapper.EngagementTime, 30.4f, 30.6f);
        // With the time stopped the next frame adds nothing, so the third event can only come from
        // the 30.5 s left over.
        _host.Scene.Clock.TimeScale = 0f;
        _host.Run(1);
        Assert.Equal(3, Engagements());
    }

    [Fact]
    public void ALevelEndThatLoopsSendsBothEventsAndLogsTheLoopFirst()
    {
        var wrapper = Wrapper(new TokenKeys());
        _host.Run(1);
        // The calls made during the start are dropped, so the comparison below covers the level
        // end alone.
        _attribution.Calls.Clear();
        wrapper.OnLevelEnd(true);
        Assert.Equal(new[] { "event end", "log Adjust: LevelLoop event sent.", "event loop" }, _attribution.Calls);
        _attribution.Calls.Clear();
        // Without the argument the level does not loop, so neither the loop event nor its log line
        // may appear.
        wrapper.OnLevelEnd();
        Assert.Equal(new[] { "event end" }, _attribution.Calls);
    }

    [Fact]
    public void TheHiddenCommandOpensTheMediationDebuggerOnlyOnceTheSdkIsInitialised()
    {
        var command = new HiddenCommandStub();
        var wrapper = Wrapper(AdKeys.Instantiate(), command);
        // The first root is the platform node, because Wrapper creates it before its own node.
        var ads = _host.Scene.Roots[0].GetComponent<DrawnAds>()!;
        _host.Run(1);
        // Only one frame has run, well inside the one-second delay, so this match must have no
        // effect.
        command.onMatch!();
        _host.Run(1);
        Assert.False(ads.DebuggerOpen);
        _host.RunSeconds(1.2);
        Assert.True(wrapper.MaxSdkInitComplete);
        // The same command is given again after the delay, so the SDK's state is the only thing
        // that has changed.
        command.onMatch!();
        _host.Run(1);
        Assert.True(ads.DebuggerOpen);
    }

    [Fact]
    public void EveryRevenueReportGoesToAttributionWithItsNetworkUnitAndPlacement()
    {
        var wrapper = Wrapper(AdKeys.Instantiate());
        _host.Run(1);
        // A revenue of zero is used on purpose: it must still be forwarded here, although the ad
        // service sends no revenue event to analytics for it.
        wrapper.OnRevenuePaid("unit", new AdInfo("unit", AdFormats.Banner, "Net", "crid", "place", 0));
        var record = Assert.Single(_attribution.Revenue);
        // The currency is not among the values passed in, so USD has to come from the wrapper or
        // the record it creates.
        Assert.Equal((AttributionAdRevenue.SourceMediation, 0.0, "USD", "Net", "unit", "place"),
            (record.Source, record.Revenue, record.Currency, record.AdRevenueNetwork, record.AdRevenueUnit, record.AdRevenuePlacement));
    }
}
