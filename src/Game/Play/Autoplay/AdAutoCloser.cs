using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.Sdk.Review;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// For <c>--autoplay</c>: leaves ads and dialogs as a player would, each a short while after it can be
/// left. A full-screen ad is closed once its close button shows, the mediation debugger is closed, the
/// emergency next button is pressed once no ad covers it, the consent dialog is accepted and the store's rating dialog is
/// given five stars and submitted. All waits run on real time, since the consent dialog stops game time.
/// </summary>
public sealed class AdAutoCloser : Component
{
    /// <summary>Real seconds the bot looks at something before it acts on it.</summary>
    public const float ReactionSeconds = 1f;

    private readonly List<GdprDialog> _dialogs = new();
    private IAdScreen? _ads;
    private Func<Button?>? _emergencyButton;
    private IReviewDialog? _review;
    private double _closeSeen = -1;
    private double _emergencySeen = -1;
    private double _debuggerSeen = -1;
    private double _reviewSeen = -1;
    private double _consentSeen = -1;
    private double _nextConsentSearch;
    private GdprDialog? _consent;

    /// <param name="ads">The drawn ads to close, or null.</param>
    /// <param name="emergencyButton">Finds the emergency next button, or null when there is none.</param>
    /// <param name="review">The store's rating dialog, or null.</param>
    public void Setup(IAdScreen? ads, Func<Button?>? emergencyButton, IReviewDialog? review)
    {
        _ads = ads;
        _emergencyButton = emergencyButton;
        _review = review;
    }

    protected override void Update()
    {
        var now = Clock.RealtimeSinceStartupAsDouble;
        if (_ads is not null)
        {
            if (Due(_ads.CloseAvailable, ref _closeSeen, now))
                _ads.Close();
            if (Due(_ads.DebuggerOpen, ref _debuggerSeen, now))
                _ads.CloseDebugger();
        }
        // NOTE: the emergency button lies under a full-screen ad: a player reaches it only once the ad is
        // gone. Pressed through the ad, the next level ran behind it with every drag caught by the ad.
        var emergency = _emergencyButton?.Invoke();
        var reachable = _ads is not { FullScreenOpen: true };
        if (Due(reachable && emergency is { Node.ActiveInHierarchy: true }, ref _emergencySeen, now))
            emergency!.Click();
        if (_review is not null && Due(_review.IsOpen, ref _reviewSeen, now))
        {
            _review.Rate(5);
            _review.Close();
        }
        if (_consent is null && now >= _nextConsentSearch)
        {
            // The dialog is created at run time; a look twice a second is enough and costs nothing per frame.
            _nextConsentSearch = now + 0.5;
            Scene.FindComponents(_dialogs);
            _consent = _dialogs.Count > 0 ? _dialogs[0] : null;
            _dialogs.Clear();
        }
        if (_consent is { IsDestroyed: true })
            _consent = null;
        if (_consent is not null && Due(!_consent.Accepted, ref _consentSeen, now))
            _consent.OnClickGdprAccept();
    }

    private static bool Due(bool showing, ref double since, double now)
    {
        if (!showing)
        {
            since = -1;
            return false;
        }
        if (since < 0)
            since = now;
        if (now - since < ReactionSeconds)
            return false;
        since = -1;
        return true;
    }
}
