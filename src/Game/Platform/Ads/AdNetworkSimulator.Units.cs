/*
 * Moves ad units through load, show and close on the simulator's own thread and reports the
 * outcomes through the SDK events. Queued commands and work given to Schedule enter through
 * StartInitialization, Load, Show, OnClick, OnClosed and the banner methods; Load waits out a
 * latency before CompleteLoad decides between a fill and Fail. The phase gates the steps: a unit
 * must be Idle to load and Ready to be shown. Schedule and the random draws take no lock and rely
 * on that one thread, while _gate covers the unit table and phases that IsReady and DebuggerText
 * also read. What should appear on screen goes into _presentations.
 */
using System.Globalization;
using System.Text;
using RunningSum.Engine.Logging;
using RunningSum.Game.Sdk.Ads;

namespace RunningSum.Game.Platform.Ads;

/// <summary>The ad formats as the SDK names them in its ad information.</summary>
public static class AdFormats
{
    public const string Interstitial = "fullscreen";
    public const string Rewarded = "reward";
    public const string Banner = "strip";
}

public sealed partial class AdNetworkSimulator
{
    /// <summary>Real seconds before a banner that failed to load is tried again.</summary>
    private const double BannerRetrySeconds = 10;

    /// <summary>Where an ad unit stands. Read by the main thread under <see cref="_gate"/>.</summary>
    private enum Phase
    {
        Idle,
        Loading,
        Ready,
        /// <summary>
        /// Reached by full-screen ads only; a banner on screen stays Ready until its refresh sets
        /// it back to Idle.
        /// </summary>
        Showing,
    }

    /// <summary>
    /// Scheduled work keeps a reference to this object, so a load or refresh that ends later acts
    /// on the same unit the table holds.
    /// </summary>
    private sealed class AdUnit
    {
        public AdUnit(string id, string format)
        {
            Id = id;
            Format = format;
        }

        public string Id { get; }
        public string Format { get; }
        public Phase Phase { get; set; }
        /// <summary>
        /// Set by a fill and cleared when a full-screen ad closes or fails to display. A banner
        /// keeps its old ad through a refresh until the next fill replaces it.
        /// </summary>
        public AdInfo? Ad { get; set; }
        public int Impression { get; set; }
        /// <summary>
        /// Drawn in Show and acted on in OnClosed, which frees the unit but holds back the hidden
        /// event.
        /// </summary>
        public bool NeverCloses { get; set; }
        public int Requests { get; set; }
        public int Fills { get; set; }
        /// <summary>
        /// Counts failed loads only; a display failure changes just LastError.
        /// </summary>
        public int FailCount { get; set; }
        public string LastError { get; set; } = "-";
        public bool BannerShown { get; set; }
        /// <summary>
        /// Raised by each show, hide and refresh. A scheduled refresh remembers the value it
        /// started with and does nothing once the two differ.
        /// </summary>
        public int BannerGeneration { get; set; }
        /// <summary>
        /// Sent along when a presentation is queued, so a new colour takes effect with the next one
        /// rather than at once.
        /// </summary>
        public (float R, float G, float B, float A) Background { get; set; } = (1f, 1f, 1f, 1f);
    }

    /// <summary>
    /// The mediation debugger's text: the SDK state, the networks and every ad unit with its load state,
    /// fail count and last error. Ad unit ids are shortened to their last four characters.
    /// </summary>
    public string DebuggerText()
    {
        var text = new StringBuilder();
        text.Append("SDK: ").Append(_initialized ? "initialised" : "not initialised");
        text.Append("   consent: ").Append(_hasUserConsent ? "given" : "not given").Append('\n');
        if (_configuration is { } config)
            text.Append("country ").Append(config.CountryCode).Append(", consent dialog ").Append(config.ConsentDialogState).Append('\n');
        text.Append('\n').Append("Networks").Append('\n');
        foreach (var n in _settings.Networks)
        {
            text.Append("  ").Append(n.Name).Append("  eCPM ")
                .Append(n.InterstitialEcpm.ToString("0.00", CultureInfo.InvariantCulture)).Append(" / ")
                .Append(n.RewardedEcpm.ToString("0.00", CultureInfo.InvariantCulture)).Append(" / ")
                .Append(n.BannerEcpm.ToString("0.00", CultureInfo.InvariantCulture)).Append('\n');
        }
        text.Append('\n').Append("Ad units").Append('\n');
        // Held for the whole loop, because a unit added by the SDK thread meanwhile would break
        // the enumeration.
        lock (_gate)
        {
            if (_units.Count == 0)
                text.Append("  none yet").Append('\n');
            foreach (var unit in _units.Values)
            {
                // Gives, for example, "reward …1a2b: Ready, 2/3 filled, 1 failed". A load refused
                // before initialisation counts as failed but not as requested, so "0/0 filled, 1
                // failed" is possible.
                text.Append("  ").Append(unit.Format).Append(' ').Append(Mask(unit.Id)).Append(": ").Append(unit.Phase)
                    .Append(", ").Append(unit.Fills.ToString(CultureInfo.InvariantCulture)).Append('/')
                    .Append(unit.Requests.ToString(CultureInfo.InvariantCulture)).Append(" filled, ")
                    .Append(unit.FailCount.ToString(CultureInfo.InvariantCulture)).Append(" failed").Append('\n')
                    .Append("    last error: ").Append(unit.LastError).Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>An id shortened so that it can be shown: "…" and its last four characters.</summary>
    public static string Mask(string id) => id.Length <= 4 ? "…" : "…" + id[^4..];

    /// <summary>
    /// An unknown id gives false and creates no unit. Shows are queued, so a loaded ad still counts
    /// as ready until the SDK thread has handled its show.
    /// </summary>
    private bool IsReady(string adUnitId)
    {
        lock (_gate)
            return _units.TryGetValue(adUnitId, out var unit) && unit.Phase == Phase.Ready;
    }

    /// <summary>
    /// Finds the unit or creates it in phase Idle. The format matters only on creation; a later
    /// call with the same id gets the unit with its first format.
    /// </summary>
    private AdUnit Unit(string id, string format)
    {
        lock (_gate)
        {
            if (!_units.TryGetValue(id, out var unit))
            {
                unit = new AdUnit(id, format);
                _units.Add(id, unit);
            }
            return unit;
        }
    }

    private void StartInitialization(double now, string? key)
    {
        if (_initStarted)
            return;
        // Set before the checks below, so an attempt that ends in one of them also counts as the
        // single start.
        _initStarted = true;
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("Ad network simulator: no SDK key; the SDK is not initialised");
            return;
        }
        if (_settings.InitFails)
        {
            Log.Error("Ad network simulator: initialisation fails (initFails is set); no ads this run");
            return;
        }
        Schedule(now + _settings.InitDelaySeconds, _ =>
        {
            var config = new SdkConfiguration(_settings.CountryCode, _settings.ConsentDialogState);
            // Stored before _initialized is set, so a thread that sees the SDK as initialised also
            // finds its configuration; the event comes last, when both are in place.
            _configuration = config;
            _initialized = true;
            SdkInitialized?.Invoke(config);
        });
    }

    private void Load(double now, string adUnitId, string format)
    {
        var unit = Unit(adUnitId, format);
        if (!_initialized)
        {
            // Fails at once, without latency, and leaves the phase alone, so the unit can be
            // loaded again after initialisation.
            Fail(unit, new AdError(AdError.NotInitialized, "The SDK is not initialised"));
            return;
        }
        lock (_gate)
        {
            // Like a real SDK, a load for a unit that is loading, loaded or showing is ignored.
            if (unit.Phase != Phase.Idle)
                return;
            unit.Phase = Phase.Loading;
            unit.Requests++;
        }
        // Evenly spread from the minimum up to the maximum: with 0.5 and 2.5 seconds, a draw of
        // 0.25 gives 1 second.
        var latency = _settings.LatencyMinSeconds + _random.NextDouble() * (_settings.LatencyMaxSeconds - _settings.LatencyMinSeconds);
        Schedule(now + latency, _ => CompleteLoad(unit));
    }

    private void CompleteLoad(AdUnit unit)
    {
        // Every draw is made whatever the outcome, so that one setting does not shift the others' draws.
        var failDraw = _random.NextDouble();
        var fillDraw = _random.NextDouble();
        var network = PickNetwork();
        // The lower bound makes the first of the eight hex digits non-zero, and the upper bound
        // itself is never drawn.
        var creative = "crid_" + _random.Next(0x10000000, int.MaxValue).ToString("x8", CultureInfo.InvariantCulture);
        // Lies from 0.6 to just under 1.4 and averages 1, so over many impressions the revenue
        // tends to the network's eCPM.
        var factor = 0.6 + 0.8 * _random.NextDouble();
        // The first matching cause wins: no connection, then a network error, then no fill. Draws
        // are below 1, so a failure rate of 0 never fails and a fill rate of 1 always fills.
        AdError? error = null;
        if (_reachability is { IsReachable: false })
            error = new AdError(AdError.NoNetwork, "No network connection");
        else if (failDraw < _settings.LoadFailureRate)
            error = new AdError(AdError.NetworkError, "Network error while loading");
        else if (fillDraw >= _settings.FillRate)
            error = new AdError(AdError.NoFill, "No fill");
        if (error is not null)
        {
            // Back to Idle before the event, or the next load of this unit would be ignored.
            lock (_gate)
                unit.Phase = Phase.Idle;
            Fail(unit, error);
            // Only banners are retried here; after a failed interstitial or rewarded load the
            // caller has to ask again.
            if (unit.Format == AdFormats.Banner)
                Schedule(_now + BannerRetrySeconds, now => RetryBanner(now, unit));
            return;
        }
        var ecpm = unit.Format switch
        {
            AdFormats.Rewarded => network.RewardedEcpm,
            AdFormats.Banner => network.BannerEcpm,
            _ => network.InterstitialEcpm,
        };
        // The eCPM is the price of a thousand impressions: 12 with a factor of 1.2 pays 0.0144 for
        // this one.
        var info = new AdInfo(unit.Id, unit.Format, network.Name, creative, string.Empty, ecpm / 1000.0 * factor);
        lock (_gate)
        {
            unit.Ad = info;
            unit.Phase = Phase.Ready;
            unit.Fills++;
        }
        switch (unit.Format)
        {
            case AdFormats.Interstitial: InterstitialLoaded?.Invoke(unit.Id, info); break;
            case AdFormats.Rewarded: RewardedLoaded?.Invoke(unit.Id, info); break;
            default:
                // The load is reported before the impression and its revenue. A banner not yet
                // shown waits in Ready until SetBannerShown presents it.
                BannerLoaded?.Invoke(unit.Id, info);
                if (unit.BannerShown)
                    PresentBanner(unit);
                break;
        }
    }

    private void Fail(AdUnit unit, AdError error)
    {
        lock (_gate)
        {
            unit.FailCount++;
            unit.LastError = error.Code.ToString(CultureInfo.InvariantCulture) + " " + error.Message;
        }
        switch (unit.Format)
        {
            case AdFormats.Interstitial: InterstitialLoadFailed?.Invoke(unit.Id, error); break;
            case AdFormats.Rewarded: RewardedLoadFailed?.Invoke(unit.Id, error); break;
            default: BannerLoadFailed?.Invoke(unit.Id, error); break;
        }
    }

    /// <summary>
    /// Picks by weight, walking the list until the draw is used up. With weights 3 and 1, a draw of
    /// 0.5 becomes 2 and falls to -1 at the first network; 0.9 becomes 3.6 and goes below zero only
    /// at the second.
    /// </summary>
    private AdNetworkEntry PickNetwork()
    {
        var networks = _settings.Networks;
        var total = 0.0;
        foreach (var n in networks)
            total += n.Weight;
        var draw = _random.NextDouble() * total;
        foreach (var n in networks)
        {
            draw -= n.Weight;
            if (draw < 0)
                return n;
        }
        // Reached when rounding leaves the draw at zero or above, or when the weights add up to 0.
        // The list must hold at least one network.
        return networks[^1];
    }

    private void Show(double now, string adUnitId, string? placement, bool rewarded)
    {
        var unit = Unit(adUnitId, rewarded ? AdFormats.Rewarded : AdFormats.Interstitial);
        // Both draws come before the checks, so each show uses up the same amount of the random
        // sequence whatever its outcome.
        var displayDraw = _random.NextDouble();
        var neverDraw = _random.NextDouble();
        AdInfo info;
        lock (_gate)
        {
            // A unit without an ad gets an empty one with no revenue, so the failure event still
            // has an ad to pass on. The placement goes into a copy, which later events carry once
            // it is stored below.
            info = (unit.Ad ?? new AdInfo(unit.Id, unit.Format, string.Empty, string.Empty, string.Empty, 0)) with { Placement = placement ?? string.Empty };
            if (unit.Phase != Phase.Ready)
            {
                // The phase is left as it is, so a load under way still completes.
                unit.LastError = AdError.NotReady.ToString(CultureInfo.InvariantCulture) + " Shown while not ready";
                DisplayFailed(unit, new AdError(AdError.NotReady, "The ad is not ready"), info);
                return;
            }
            if (displayDraw < _settings.DisplayFailureRate)
            {
                // A failed display uses up the ad; the unit must be loaded again before the next
                // show.
                unit.Phase = Phase.Idle;
                unit.Ad = null;
                unit.LastError = AdError.DisplayFailed.ToString(CultureInfo.InvariantCulture) + " Display failed";
                DisplayFailed(unit, new AdError(AdError.DisplayFailed, "The ad failed to display"), info);
                return;
            }
            unit.Phase = Phase.Showing;
            unit.Ad = info;
            // Counts from 1 across all units, so a number identifies one full-screen showing.
            unit.Impression = ++_nextImpression;
            unit.NeverCloses = neverDraw < _settings.NeverClosesRate;
        }
        _presentations.Enqueue(new AdPresentation(AdPresentationKind.ShowFullScreen, unit.Impression, info, rewarded, _settings.CloseButtonDelaySeconds, default));
        // Impression-level revenue is reported as soon as the ad is on screen, before it closes.
        if (rewarded)
            RewardedRevenuePaid?.Invoke(unit.Id, info);
        else
            InterstitialRevenuePaid?.Invoke(unit.Id, info);
    }

    private void DisplayFailed(AdUnit unit, AdError error, AdInfo info)
    {
        if (unit.Format == AdFormats.Rewarded)
            RewardedDisplayFailed?.Invoke(unit.Id, error, info);
        else
            InterstitialDisplayFailed?.Invoke(unit.Id, error, info);
    }

    /// <summary>
    /// Matches phase and number together, so a second close or a late click for an ad already
    /// closed finds null and is dropped.
    /// </summary>
    private AdUnit? Showing(int impression)
    {
        lock (_gate)
        {
            foreach (var unit in _units.Values)
            {
                if (unit.Phase == Phase.Showing && unit.Impression == impression)
                    return unit;
            }
        }
        return null;
    }

    private void OnClick(int impression)
    {
        if (Showing(impression) is not { Ad: { } info } unit)
            return;
        // Clicks on rewarded ads raise no event.
        if (unit.Format == AdFormats.Interstitial)
            InterstitialClicked?.Invoke(unit.Id, info);
    }

    private void OnClosed(int impression, bool rewardEarned)
    {
        if (Showing(impression) is not { Ad: { } info } unit)
            return;
        bool neverCloses;
        lock (_gate)
        {
            // Freed even when the hidden event is held back below, so the unit can load again.
            unit.Phase = Phase.Idle;
            unit.Ad = null;
            neverCloses = unit.NeverCloses;
        }
        if (unit.Format == AdFormats.Rewarded)
        {
            // The reward is reported before the ad is hidden, and also when the hidden event never
            // comes.
            if (rewardEarned)
                RewardedReceived?.Invoke(unit.Id, info);
            if (!neverCloses)
                RewardedHidden?.Invoke(unit.Id, info);
        }
        else if (!neverCloses)
        {
            InterstitialHidden?.Invoke(unit.Id, info);
        }
    }

    private void CreateBannerOnThread(double now, string adUnitId)
    {
        var unit = Unit(adUnitId, AdFormats.Banner);
        Load(now, unit.Id, AdFormats.Banner);
    }

    private void RetryBanner(double now, AdUnit unit)
    {
        // Another load may have started during the wait; the retry then has nothing to do.
        lock (_gate)
        {
            if (unit.Phase != Phase.Idle)
                return;
        }
        Load(now, unit.Id, AdFormats.Banner);
    }

    private void SetBannerShown(double now, string adUnitId, bool shown)
    {
        var unit = Unit(adUnitId, AdFormats.Banner);
        if (unit.BannerShown == shown)
            return;
        unit.BannerShown = shown;
        // Cancels the refresh pending from an earlier showing: shown at 1, hidden at 2 and shown
        // again at 3, a refresh that remembers 1 does nothing.
        unit.BannerGeneration++;
        if (!shown)
        {
            _presentations.Enqueue(new AdPresentation(AdPresentationKind.HideBanner, 0, null, false, 0, unit.Background));
            return;
        }
        // A banner hidden while Ready kept its ad, so showing it again is a new paid impression of
        // the same ad. In other phases CompleteLoad presents it after the fill.
        if (unit.Phase == Phase.Ready)
            PresentBanner(unit);
    }

    /// <summary>A banner impression: on screen, paid, and the next refresh scheduled while the banner stays shown.</summary>
    private void PresentBanner(AdUnit unit)
    {
        if (unit.Ad is not { } info)
            return;
        var generation = unit.BannerGeneration;
        _presentations.Enqueue(new AdPresentation(AdPresentationKind.ShowBanner, 0, info, false, 0, unit.Background));
        BannerRevenuePaid?.Invoke(unit.Id, info);
        Schedule(_now + _settings.BannerRefreshSeconds, now =>
        {
            if (!unit.BannerShown || unit.BannerGeneration != generation)
                return;
            // Load ignores a unit that is not Idle, so the phase must be reset first.
            lock (_gate)
                unit.Phase = Phase.Idle;
            unit.BannerGeneration++;
            Load(now, unit.Id, AdFormats.Banner);
        });
    }
}
