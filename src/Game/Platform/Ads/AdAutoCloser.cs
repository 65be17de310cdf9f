using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Platform.Ads;

/// <summary>
/// For <c>--autoplay</c>: closes ads as a player would. A full-screen ad is closed a short while after its
/// close button appears, the mediation debugger likewise, and the emergency next button is pressed a
/// short while after it shows. All waits run on real time.
/// </summary>
public sealed class AdAutoCloser : Component
{
    /// <summary>Real seconds the bot looks at a close button before pressing it.</summary>
    public const float ReactionSeconds = 1f;

    private DrawnAds? _ads;
    private Func<Button?>? _emergencyButton;
    private float _closeSeen = -1f;
    private float _emergencySeen = -1f;
    private float _debuggerSeen = -1f;

    /// <param name="ads">The drawn ads to close.</param>
    /// <param name="emergencyButton">Finds the emergency next button, or null when there is none.</param>
    public void Setup(DrawnAds ads, Func<Button?>? emergencyButton)
    {
        _ads = ads;
        _emergencyButton = emergencyButton;
    }

    protected override void Update()
    {
        if (_ads is null)
            return;
        var now = Clock.RealtimeSinceStartup;
        if (Due(_ads.CloseAvailable, ref _closeSeen, now))
            _ads.Close();
        if (Due(_ads.DebuggerOpen, ref _debuggerSeen, now))
            _ads.CloseDebugger();
        var emergency = _emergencyButton?.Invoke();
        if (Due(emergency is { Node.ActiveInHierarchy: true }, ref _emergencySeen, now))
            emergency!.Click();
    }

    private static bool Due(bool showing, ref float since, float now)
    {
        if (!showing)
        {
            since = -1f;
            return false;
        }
        if (since < 0f)
            since = now;
        if (now - since < ReactionSeconds)
            return false;
        since = -1f;
        return true;
    }
}
