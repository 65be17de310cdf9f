namespace RunningSum.Game.Services.Ads;

/// <summary>
/// The consent dialog a template at "Zarvo/Templates/GdprDialog" carries: a component of the created
/// instance that shows its backdrop and then runs until the player accepts.
/// </summary>
public interface IConsentDialog
{
    /// <summary>Shows the dark backdrop behind the dialog.</summary>
    void ShowBlackScreen();

    /// <summary>Runs the dialog until the player has accepted.</summary>
    IEnumerator<object?> CoShow();
}
