using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Services.Ads;

/// <summary>
/// The consent dialog's routine: the dialog made from its template, shown until accepted, then consent goes
/// to the ad network's flag and "zv_gdpr_accept" to analytics. A missing template, or one without a consent
/// dialog, is one logged error and the routine ends without consent.
/// </summary>
public static class ConsentDialogRoutine
{
    /// <summary>Resource path of the consent dialog's template.</summary>
    public const string TemplatePath = GdprDialogTemplate.Path;

    /// <param name="scene">The scene the dialog is made in.</param>
    /// <param name="canvas">The canvas it is made on (null: the scene's root).</param>
    /// <param name="consent">The consent flag, asked for once the player has accepted.</param>
    /// <param name="firebase">Where the acceptance is reported, or null.</param>
    public static IEnumerator<object?> CoShow(Scene scene, Node? canvas, Func<IUserConsent> consent, FirebaseWrapper? firebase)
    {
        var template = TemplateLibrary.Of(scene).Find(TemplatePath);
        if (template is null)
        {
            Log.Error("File not found: " + TemplatePath);
            yield break;
        }
        var node = template.Instantiate(scene, canvas);
        var dialog = node.GetComponentInChildren<IConsentDialog>(includeInactive: true);
        if (dialog is null)
        {
            Log.Error("The template " + TemplatePath + " has no consent dialog");
            node.Destroy();
            yield break;
        }
        dialog.ShowBlackScreen();
        yield return dialog.CoShow();
        node.Destroy();
        var flag = consent();
        flag.HasUserConsent = true;
        firebase?.AddEvent("zv_gdpr_accept", null);
        Log.Info("Accept Gdpr: " + (flag.HasUserConsent ? "True" : "False"));
    }
}
