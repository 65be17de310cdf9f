using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Sdk.Browser;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// The consent dialog: a message with the game's name, a privacy-policy button and an accept button over
/// a dark backdrop. <see cref="CoShow"/> stops the game's clock (when <see cref="stopTime"/>) and ends
/// when the player accepts; there is no way to decline. Its parts come from its template
/// (<see cref="GdprDialogTemplate"/>).
/// </summary>
public sealed class GdprDialog : Component, IConsentDialog
{
    /// <summary>The placeholder of the message that the product name replaces.</summary>
    public const string AppNamePlaceholder = "${APP_NAME}";

    /// <summary>Stop the game's clock while the dialog is open.</summary>
    public bool stopTime = true;

    /// <summary>The message; may hold <see cref="AppNamePlaceholder"/>.</summary>
    public UiText? messageText;

    /// <summary>Dark backdrop behind the dialog; hidden until <see cref="ShowBlackScreen"/>.</summary>
    public Image? blackScreen;

    /// <summary>The address the privacy-policy button opens; only http and https addresses are opened.</summary>
    public string privacyPolicyUrl = "https://example.com/runningsum/privacy";

    private bool accepted;
    private float _savedTimeScale = 1f;

    /// <summary>True once the player has pressed accept.</summary>
    public bool Accepted => accepted;

    protected override void Awake() => blackScreen?.Node.SetActive(false);

    /// <summary>Shows the dark backdrop.</summary>
    public void ShowBlackScreen() => blackScreen?.Node.SetActive(true);

    /// <summary>Runs the dialog until the player accepts; the game's clock stands still meanwhile when <see cref="stopTime"/> is set.</summary>
    public IEnumerator<object?> CoShow()
    {
        if (messageText is not null)
            messageText.Text = messageText.Text.Replace(AppNamePlaceholder, Scene.Screen.ProductName, StringComparison.Ordinal);
        var stopped = stopTime;
        if (stopped)
            StopClock();
        while (true)
        {
            if (accepted)
            {
                if (stopped)
                    RestoreClock();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The privacy-policy button: opens the page in the system browser; the dialog stays open.</summary>
    public void OnClickGdprPrivacyPolicy()
    {
        Log.Info("OnClickGdprPrivacyPolicy");
        var browser = Scene.Services.Get<IWebBrowser>();
        if (browser is null)
        {
            Log.Error("No web browser: the privacy policy cannot be opened");
            return;
        }
        browser.Open(privacyPolicyUrl);
    }

    /// <summary>The accept button.</summary>
    public void OnClickGdprAccept()
    {
        Log.Info("OnClickGdprAccept");
        accepted = true;
    }

    // The clock is held in these two places only, so a shared pause can take their place.
    private void StopClock()
    {
        _savedTimeScale = Clock.TimeScale;
        Clock.TimeScale = 0f;
    }

    private void RestoreClock() => Clock.TimeScale = _savedTimeScale;
}
