using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Sdk.Review;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Platform.Review;

/// <summary>
/// The simulated store's rating dialog: five stars, "Submit" and "Not now". It belongs to the store, not
/// the game: the choice goes nowhere, and leaving the dialog either way ends the review flow.
/// </summary>
public sealed class StoreReviewDialog : Component, IReviewDialog
{
    /// <summary>Sort order of the dialog's canvas: above the game, below the ads.</summary>
    public const int CanvasSortOrder = 950;

    private readonly UiText[] _stars = new UiText[5];
    private Node? _window;
    private Action? _onClosed;
    private int _rating;

    /// <summary>True while the dialog is on screen.</summary>
    public bool IsOpen => _window is { ActiveSelf: true };

    /// <summary>The stars chosen so far (0 to 5); only the dialog itself sees it.</summary>
    public int Rating => _rating;

    /// <summary>Opens the dialog; <paramref name="onClosed"/> runs when the player leaves it.</summary>
    public void Open(Action onClosed)
    {
        _onClosed = onClosed;
        Rate(0);
        _window?.SetActive(true);
    }

    /// <summary>Chooses <paramref name="stars"/> stars.</summary>
    public void Rate(int stars)
    {
        _rating = Math.Clamp(stars, 0, 5);
        for (var i = 0; i < _stars.Length; i++)
        {
            if (_stars[i] is { } star)
                star.Color = i < _rating ? new Color4(1f, 0.75f, 0.1f) : new Color4(0.78f, 0.8f, 0.85f);
        }
    }

    /// <summary>Leaves the dialog ("Submit" or "Not now").</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        _window!.SetActive(false);
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke();
    }

    internal static StoreReviewDialog Build(Node owner)
    {
        var canvas = UiFactory.Canvas(owner.Scene, "StoreReviewCanvas", CanvasSortOrder, owner);
        var dialog = canvas.AddComponent<StoreReviewDialog>();
        var window = UiFactory.Stretched(canvas, "Window");
        UiFactory.Panel(window, new Color4(0f, 0f, 0f, 0.45f), blocksPointer: true);
        var panel = UiFactory.Placed(window, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 760f));
        UiFactory.Panel(panel, Color4.White, blocksPointer: true);
        UiFactory.Text(UiFactory.Placed(panel, "Store", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(840f, 60f)),
            "Store", 44f, new Color4(0.35f, 0.4f, 0.45f));
        UiFactory.Text(UiFactory.Placed(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(840f, 100f)),
            "Enjoying " + owner.Scene.Screen.ProductName + "?", 64f, new Color4(0.1f, 0.12f, 0.16f));
        UiFactory.Text(UiFactory.Placed(panel, "Prompt", new Vector2(0.5f, 1f), new Vector2(0f, -265f), new Vector2(840f, 80f)),
            "Tap a star to rate it on the store.", 44f, new Color4(0.3f, 0.32f, 0.38f));
        for (var i = 0; i < 5; i++)
        {
            var stars = i + 1;
            var star = UiFactory.Button(panel, "Star" + stars, "★", new Vector2(0.5f, 0.45f), new Vector2((i - 2) * 150f, 0f), new Vector2(130f, 130f),
                new Color4(1f, 1f, 1f, 0f), Color4.White, 120f);
            star.OnClick += () => dialog.Rate(stars);
            dialog._stars[i] = star.Node.GetChild(0).GetComponent<UiText>()!;
        }
        var notNow = UiFactory.Button(panel, "NotNow", "Not now", new Vector2(0.28f, 0f), new Vector2(0f, 110f), new Vector2(360f, 120f),
            new Color4(0.93f, 0.94f, 0.96f), new Color4(0.2f, 0.35f, 0.8f), 50f);
        notNow.OnClick += dialog.Close;
        var submit = UiFactory.Button(panel, "Submit", "Submit", new Vector2(0.72f, 0f), new Vector2(0f, 110f), new Vector2(360f, 120f),
            new Color4(0.2f, 0.45f, 0.95f), Color4.White, 50f);
        submit.OnClick += dialog.Close;
        dialog._window = window;
        window.SetActive(false);
        return dialog;
    }
}
