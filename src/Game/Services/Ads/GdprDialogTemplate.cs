using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Services.Ads;

/// <summary>The consent dialog's template, registered at <see cref="Path"/>: backdrop, panel, message and the two buttons bound to the dialog.</summary>
public static class GdprDialogTemplate
{
    /// <summary>Resource path of the template.</summary>
    public const string Path = "Zarvo/Templates/GdprDialog";

    /// <summary>The message as authored; the dialog puts the product name in place of the placeholder.</summary>
    public const string Message =
        "Welcome to ${APP_NAME}!\n\n" +
        "${APP_NAME} is free because it shows ads.\n" +
        "We and our ad partners use data from\n" +
        "your device to choose ads that fit you\n" +
        "and to measure how they do.\n\n" +
        "Tap Accept to agree and start playing.";

    /// <param name="privacyPolicyUrl">The address of the privacy-policy page.</param>
    public static Template Create(string privacyPolicyUrl) => new("GdprDialog", root =>
    {
        root.AddComponent<Engine.Ui.RectTransform>().Stretch();
        var backdrop = UiFactory.Stretched(root, "BlackScreen");
        var black = UiFactory.Panel(backdrop, new Color4(0f, 0f, 0f, 0.6f), blocksPointer: true);
        var panel = UiFactory.Placed(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 1180f));
        // The panel takes pointer events too, so that nothing reaches the game while the dialog is open.
        UiFactory.Panel(panel, new Color4(1f, 1f, 1f, 0.98f), blocksPointer: true);
        UiFactory.Text(UiFactory.Placed(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(880f, 110f)),
            "Your privacy", 80f, new Color4(0.12f, 0.2f, 0.42f));
        var message = UiFactory.Text(UiFactory.Placed(panel, "Message", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(880f, 640f)),
            Message, 43f, new Color4(0.15f, 0.16f, 0.22f));
        var policy = UiFactory.Button(panel, "PrivacyPolicy", "Privacy policy", new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(620f, 120f),
            new Color4(0.9f, 0.92f, 0.97f), new Color4(0.2f, 0.35f, 0.8f), 52f);
        var accept = UiFactory.Button(panel, "Accept", "Accept", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(620f, 140f),
            new Color4(0.2f, 0.45f, 0.95f), Color4.White, 64f);
        var dialog = root.AddComponent<GdprDialog>();
        dialog.messageText = message;
        dialog.blackScreen = black;
        dialog.privacyPolicyUrl = privacyPolicyUrl;
        policy.OnClick += dialog.OnClickGdprPrivacyPolicy;
        accept.OnClick += dialog.OnClickGdprAccept;
    });
}
