using System.Collections.Concurrent;
using RunningSum.Engine.Logging;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Network;

namespace RunningSum.Game.Platform.Ads;

/// <summary>
/// A desktop stand-in for an ad mediation SDK. It initialises after a delay, reports a country and a
/// consent-dialog state, loads ads with a latency, a fill rate and failures, picks the filling network by
/// weight and pays each impression from that network's eCPM; the ads themselves are drawn in the window
/// by <see cref="DrawnAds"/>. Like a real SDK it does its work and raises its events on a thread of its
/// own. That thread runs in step with the host's real-time clock: <see cref="AdvanceTo"/> hands it the
/// time once per frame and waits until it has done everything due by then, so a seeded headless run
/// gives the same ads on the same frames every time.
/// </summary>
public sealed partial class AdNetworkSimulator : IAdNetwork, IDisposable
{
    /// <summary>Longest wait, in milliseconds, for the SDK thread to catch up with a frame.</summary>
    private const int CatchUpTimeoutMilliseconds = 2000;

    private readonly AdNetworkSettings _settings;
    private readonly INetworkReachability? _reachability;
    private readonly Random _random;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly AutoResetEvent _caughtUp = new(false);
    private readonly ConcurrentQueue<Action<double>> _commands = new();
    private readonly ConcurrentQueue<AdPresentation> _presentations = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, AdUnit> _units = new();
    private readonly List<Scheduled> _scheduled = new();
    private long _scheduleSequence;
    private double _publishedTime;
    private double _now;
    // The earliest due time of the scheduled work, published by the SDK thread each time it catches up.
    private double _nextDue = double.NegativeInfinity;
    private volatile bool _stopping;
    private volatile bool _initialized;
    private volatile bool _hasUserConsent;
    private volatile SdkConfiguration? _configuration;
    private string? _sdkKey;
    private bool _initStarted;
    private int _nextImpression;
    private bool _catchUpWarned;

    /// <param name="settings">The checked settings.</param>
    /// <param name="reachability">The device's network; loads fail without one. Null counts as always reachable.</param>
    /// <param name="seed">Seed of the simulator's own random draws.</param>
    /// <param name="consentPath">
    /// File in which the player's consent is kept from one run to the next, as a real SDK keeps it on the
    /// device; null keeps it in memory only.
    /// </param>
    public AdNetworkSimulator(AdNetworkSettings settings, INetworkReachability? reachability, int seed, string? consentPath = null)
    {
        _settings = settings;
        _reachability = reachability;
        _random = new Random(seed);
        _consentPath = consentPath;
        _hasUserConsent = consentPath is not null && ReadConsent(consentPath);
        _thread = new Thread(Run) { IsBackground = true, Name = "AdNetworkSimulator" };
        _thread.Start();
    }

    /// <summary>The settings the simulator runs with.</summary>
    public AdNetworkSettings Settings => _settings;

    /// <summary>Managed id of the SDK's own thread (events are raised on it).</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <inheritdoc />
    public bool IsInitialized => _initialized;

    /// <inheritdoc />
    public SdkConfiguration? Configuration => _configuration;

    /// <inheritdoc />
    public bool HasUserConsent
    {
        get => _hasUserConsent;
        set
        {
            if (_hasUserConsent == value)
                return;
            _hasUserConsent = value;
            if (_consentPath is not null)
                WriteConsent(_consentPath, value);
        }
    }

    /// <summary>
    /// Gives the SDK thread the host's real time in seconds and waits until it has handled every call
    /// made so far and everything due by then. Called once per frame on the main thread.
    /// </summary>
    /// <remarks>
    /// With no call queued and nothing due by <paramref name="realSeconds"/> the thread would wake to do
    /// nothing, so it is left asleep: the frames on which it works, and what it does then, stay the same,
    /// while a headless run is spared two thread switches a frame.
    /// </remarks>
    public void AdvanceTo(double realSeconds)
    {
        if (_stopping)
            return;
        if (_commands.IsEmpty && realSeconds < Volatile.Read(ref _nextDue))
            return;
        Volatile.Write(ref _publishedTime, realSeconds);
        _wake.Set();
        if (!_caughtUp.WaitOne(CatchUpTimeoutMilliseconds) && !_catchUpWarned)
        {
            _catchUpWarned = true;
            Log.Error("Ad network simulator: its thread did not catch up within " + CatchUpTimeoutMilliseconds + " ms");
        }
    }

    /// <summary>Takes the next request for the drawn ads, if any (main thread).</summary>
    public bool TryTakePresentation(out AdPresentation presentation) => _presentations.TryDequeue(out presentation!);

    /// <summary>The player clicked the body of an impression (main thread).</summary>
    public void ReportClick(int impression) => _commands.Enqueue(now => OnClick(impression));

    /// <summary>The player closed an impression; <paramref name="rewardEarned"/> for a rewarded ad watched to its end (main thread).</summary>
    public void ReportClosed(int impression, bool rewardEarned) => _commands.Enqueue(now => OnClosed(impression, rewardEarned));

    /// <inheritdoc />
    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    /// <inheritdoc />
    public void InitializeSdk()
    {
        var key = _sdkKey;
        _commands.Enqueue(now => StartInitialization(now, key));
    }

    /// <inheritdoc />
    public void LoadInterstitial(string adUnitId) => _commands.Enqueue(now => Load(now, adUnitId, AdFormats.Interstitial));

    /// <inheritdoc />
    public void LoadRewarded(string adUnitId) => _commands.Enqueue(now => Load(now, adUnitId, AdFormats.Rewarded));

    /// <inheritdoc />
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);

    /// <inheritdoc />
    public bool IsRewardedReady(string adUnitId) => IsReady(adUnitId);

    /// <inheritdoc />
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        _commands.Enqueue(now => Show(now, adUnitId, placement, rewarded: false));

    /// <inheritdoc />
    public void ShowRewarded(string adUnitId, string? placement = null, string? customData = null) =>
        _commands.Enqueue(now => Show(now, adUnitId, placement, rewarded: true));

    /// <inheritdoc />
    public void CreateBanner(string adUnitId, BannerPosition position) => _commands.Enqueue(now => CreateBannerOnThread(now, adUnitId));

    /// <inheritdoc />
    public void SetBannerBackgroundColor(string adUnitId, float red, float green, float blue, float alpha) =>
        _commands.Enqueue(now => Unit(adUnitId, AdFormats.Banner).Background = (red, green, blue, alpha));

    /// <inheritdoc />
    public void ShowBanner(string adUnitId) => _commands.Enqueue(now => SetBannerShown(now, adUnitId, true));

    /// <inheritdoc />
    public void HideBanner(string adUnitId) => _commands.Enqueue(now => SetBannerShown(now, adUnitId, false));

    /// <inheritdoc />
    public void ShowMediationDebugger() =>
        _presentations.Enqueue(new AdPresentation(AdPresentationKind.ShowDebugger, 0, null, false, 0, default));

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdInfo>? RewardedReceived;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerRevenuePaid;

    /// <summary>Stops the SDK thread; later calls are ignored.</summary>
    public void Dispose()
    {
        if (_stopping)
            return;
        _stopping = true;
        _wake.Set();
        _thread.Join(CatchUpTimeoutMilliseconds);
    }

    private void Run()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_stopping)
                break;
            _now = Volatile.Read(ref _publishedTime);
            try
            {
                while (_commands.TryDequeue(out var command))
                    Guard(command);
                RunDue();
            }
            finally
            {
                Volatile.Write(ref _nextDue, NextDue());
                _caughtUp.Set();
            }
        }
        _caughtUp.Set();
    }

    private void Guard(Action<double> command)
    {
        try
        {
            command(_now);
        }
        catch (Exception e)
        {
            // A subscriber's fault must not stop the SDK thread: it is logged and the next work goes on.
            Log.Exception(e);
        }
    }

    private void RunDue()
    {
        while (true)
        {
            var index = -1;
            for (var i = 0; i < _scheduled.Count; i++)
            {
                var s = _scheduled[i];
                if (s.Due > _now)
                    continue;
                if (index < 0 || s.Due < _scheduled[index].Due || s.Due == _scheduled[index].Due && s.Sequence < _scheduled[index].Sequence)
                    index = i;
            }
            if (index < 0)
                return;
            var due = _scheduled[index];
            _scheduled.RemoveAt(index);
            Guard(due.Work);
        }
    }

    private double NextDue()
    {
        var next = double.PositiveInfinity;
        foreach (var s in _scheduled)
            next = Math.Min(next, s.Due);
        return next;
    }

    private void Schedule(double due, Action<double> work) => _scheduled.Add(new Scheduled(due, _scheduleSequence++, work));

    private readonly record struct Scheduled(double Due, long Sequence, Action<double> Work);
}
