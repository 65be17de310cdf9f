namespace RunningSum.Game.Play.Flow;

/// <summary>The manager's pacing of interstitial ads: a timer of play time and the check at every level end.</summary>
public sealed partial class Manager
{
    /// <summary>Seconds of play between interstitials.</summary>
    private const float _interstitialInterval = 30.0f;

    /// <summary>Seconds of play since the last interstitial that was shown.</summary>
    public float InterstitialTimer
    {
        get => _interstitialTimer;
        internal set => _interstitialTimer = value;
    }

    /// <summary>Once per frame: the frame's (scaled) time counts towards the next interstitial unless an ad plays.</summary>
    private void AdvanceInterstitialTimer()
    {
        if (_systemService is null || !_systemService.AdPlaying)
            _interstitialTimer += Clock.DeltaTime;
    }

    /// <summary>Shows an interstitial once 30 s of play have passed; the timer returns to 0 only when an ad was displayed.</summary>
    internal IEnumerator<object?> CoShowInterstitialIfNeeded()
    {
        if (_interstitialTimer < _interstitialInterval || _systemService is null)
            yield break;
        yield return _systemService.CoShowInterstitial();
        _systemService.OnInterstitialAdEnd();
        if (_systemService.LastAdShown)
            _interstitialTimer = 0f;
    }
}
