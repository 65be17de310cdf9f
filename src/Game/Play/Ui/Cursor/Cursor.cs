using System.Numerics;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Platform;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.Routines;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Play.Ui.Cursor;

/// <summary>
/// Makes touches visible, for recorded play-throughs: a hand follows the pointer, turns into a pressed
/// hand while the pointer is held, can fade in and out with presses, and leaves a growing ripple where
/// the screen was tapped. It reads the pointer itself, draws on its own canvas over everything, takes
/// no pointer events and is called by nothing, so the game plays the same with it on or off. Its
/// fades, delays and ripples run on real time: a paused game still shows its touches.
/// </summary>
public sealed class Cursor : Component
{
    /// <summary>Sort order of the overlay's canvas: above every other canvas.</summary>
    public const int SortOrder = 1000;

    /// <summary>Resource path of the centre marker's sprite.</summary>
    public const string CenterSpritePath = "CenterCircle";

    /// <summary>Logged when the settings name no hand image.</summary>
    public const string NoHandMessage = "カーソル画像が設定されていないよ！";

    /// <summary>Seconds between steps of the fades and the ripple.</summary>
    public const float StepSeconds = 0.01f;

    private Node? _cursorGameObject;
    private Node? _centerGameObject;
    private Node? _tappedEffectGameObject;
    private Image? _cursorImage;
    private SettingData? _settingData;
    private RectTransform? _rectTransform;
    private bool _initialized;
    private float _alpha;
    private bool _changing;

    private Vector2 _position;
    private int _pressesSeen;
    private int _releasesSeen;
    private bool _keyHeld;
    private Image? _tappedEffectImage;
    private RectTransform? _tappedEffectRect;

    /// <summary>Settings to use instead of the "CursorSetting" resource (tests, tools); set before the component is switched on.</summary>
    public SettingData? SettingsOverride { get; set; }

    /// <summary>Set-up is done.</summary>
    public bool Initialized => _initialized;

    /// <summary>The hand's object, or null before set-up.</summary>
    public Node? HandNode => _cursorGameObject;

    /// <summary>The hand image, or null when there is none.</summary>
    public Image? HandImage => _cursorImage;

    /// <summary>The centre marker's object.</summary>
    public Node? CenterNode => _centerGameObject;

    /// <summary>The ripple's object, made at the first ripple.</summary>
    public Node? TappedEffectNode => _tappedEffectGameObject;

    /// <summary>Where the hand's hot spot is, screen pixels from the bottom left.</summary>
    public Vector2 HandPosition => _position;

    /// <summary>The fade value.</summary>
    public float Alpha => _alpha;

    protected override void OnEnable() => Init();

    /// <summary>Set-up: settings, then either the children found under an existing canvas or a new overlay.</summary>
    public void Init()
    {
        _settingData = SettingsOverride ?? SettingData.Load(Scene.Services.Get<ResourceLoader>());
        if (_settingData is null)
            return;
        var events = UiEventSystem.Of(Scene);
        _pressesSeen = events.PressCount;
        _releasesSeen = events.ReleaseCount;
        _keyHeld = KeyboardState.Of(Scene).IsHeld('C');
        if (Node.GetComponent<Canvas>() is not null && Node.ChildCount >= 2)
        {
            _cursorGameObject = Node.GetChild(0);
            _centerGameObject = Node.GetChild(1);
            _cursorImage = _cursorGameObject.GetComponent<Image>();
            _rectTransform = _cursorGameObject.GetComponent<RectTransform>();
            _initialized = true;
            return;
        }
        Node.AddComponent<Canvas>().SortOrder = SortOrder;
        Node.AddComponent<CanvasScaler>();
        if (Node.GetComponent<RectTransform>() is null)
            Node.AddComponent<RectTransform>().Stretch();
        _cursorGameObject = Scene.CreateNode("Cusor", Node);
        _rectTransform = _cursorGameObject.AddComponent<RectTransform>();
        _rectTransform.SetAnchor(Vector2.Zero);
        _position = new Vector2(Scene.Screen.Width / 2f, Scene.Screen.Height / 2f);

        _centerGameObject = Scene.CreateNode("CenterImage", Node);
        var centerRect = _centerGameObject.AddComponent<RectTransform>();
        var centerImage = _centerGameObject.AddComponent<Image>();
        centerImage.RaycastTarget = false;
        var centerTexture = Scene.Services.Get<ResourceLoader>()?.LoadTexture(CenterSpritePath);
        if (centerTexture is null)
            Log.Error("File not found: " + CenterSpritePath);
        else
        {
            centerImage.Sprite = new Sprite(CenterSpritePath, centerTexture);
            centerRect.SizeDelta = new Vector2(centerTexture.Width, centerTexture.Height);
        }
        centerImage.Color = new Color4(1f, 0f, 0f);
        _centerGameObject.LocalScale = new Vector3(0.1f);
        _centerGameObject.LocalPosition = Vector3.Zero;

        if (_settingData.normalHand is null)
        {
            Log.Error(NoHandMessage);
        }
        else
        {
            _cursorImage = _cursorGameObject.AddComponent<Image>();
            _cursorImage.RaycastTarget = false;
            _cursorImage.Sliced = false;
            _cursorImage.Sprite = _settingData.normalHand;
            _rectTransform.SizeDelta = new Vector2(_settingData.normalHand.Rect.Width, _settingData.normalHand.Rect.Height);
        }
        _initialized = true;
    }

    protected override void Update()
    {
        if (!_initialized || _settingData is null || _cursorGameObject is null)
            return;
        var events = UiEventSystem.Of(Scene);
        Step(events.PrimaryPosition, events.PressCount - _pressesSeen, events.ReleaseCount - _releasesSeen, events.AnyPressed,
            KeyboardState.Of(Scene).IsHeld('C'));
        _pressesSeen = events.PressCount;
        _releasesSeen = events.ReleaseCount;
    }

    /// <summary>
    /// One frame: the pointer at <paramref name="pointer"/> (screen pixels, from the bottom left), the presses
    /// and releases since the last frame, whether the pointer is held and whether the C key is held.
    /// </summary>
    public void Step(Vector2 pointer, int presses, int releases, bool held, bool keyHeld)
    {
        var settings = _settingData!;
        var hand = _cursorGameObject!;
        var screen = Scene.Screen;

        hand.LocalEulerAngles = new Vector3(0f, 0f, settings.angle);
        if (_rectTransform is not null)
            _rectTransform.Pivot = settings.center;
        hand.LocalScale = settings.flip ? new Vector3(-settings.scale, settings.scale, settings.scale) : new Vector3(settings.scale);

        var offScreen = pointer.X < 0 || pointer.Y < 0 || pointer.X > screen.Width || pointer.Y > screen.Height;
        var moves = true;
        var goal = pointer;
        if (offScreen)
        {
            moves = settings.backToCenter;
            goal = new Vector2(screen.Width / 2, screen.Height / 2);
        }
        if (moves)
            _position += (goal - _position) * Math.Clamp(settings.smooth, 0f, 1f);
        if (_rectTransform is not null)
        {
            var canvas = Node.GetComponent<Canvas>();
            var unit = canvas?.ScaleFactor(screen) ?? 1f;
            _rectTransform.AnchoredPosition = _position / unit;
        }

        var keyDown = keyHeld && !_keyHeld;
        var keyUp = !keyHeld && _keyHeld;
        _keyHeld = keyHeld;
        // A press and its release may both fall in one frame (a quick tap): the press is handled first.
        for (var i = 0; i < presses; i++)
            OnPress(hand, settings);
        for (var i = 0; i < releases; i++)
            OnRelease(settings);

        switch (settings.DisplayType)
        {
            case 0:
                hand.SetActive(true);
                break;
            case 1:
                hand.SetActive(held);
                break;
            case 2:
                for (var i = 0; i < presses; i++)
                    FadeOnPress(hand);
                for (var i = 0; i < releases; i++)
                    FadeOnRelease();
                break;
            case 3:
                hand.SetActive(keyHeld);
                break;
            case 4:
                if (keyDown)
                    FadeOnPress(hand);
                if (keyUp)
                    FadeOnRelease();
                break;
        }
        if (settings.DisplayType != 2 && settings.DisplayType != 4)
            _cursorImage?.SetAlpha(1f);
        _centerGameObject?.SetActive(settings.centerAdjustment);
    }

    private void OnPress(Node hand, SettingData settings)
    {
        if (settings.tapedHand is null)
            return;
        StartRoutine(ChangeCursorImage(true));
        if (settings.tapedEffect is not null)
            StartRoutine(CoPlayTapEffect());
    }

    private void OnRelease(SettingData settings) => StartRoutine(ChangeCursorImage(false));

    private void FadeOnPress(Node hand)
    {
        hand.SetActive(true);
        _cursorImage?.SetAlpha(-0.1f);
        StartRoutine(FadeIn());
    }

    private void FadeOnRelease()
    {
        _cursorImage?.SetAlpha(1.1f);
        StartRoutine(FadeOut());
    }

    /// <summary>Raises the fade value by the frame time × fade-in speed every 0.01 s until it passes 1.</summary>
    public IEnumerator<object?> FadeIn()
    {
        // A wait is armed afresh each time it is yielded, so one per routine serves all its steps.
        var step = new WaitForSecondsRealtime(StepSeconds);
        while (true)
        {
            _alpha += Clock.UnscaledDeltaTime * _settingData!.fadeInSpeed;
            _cursorImage?.SetAlpha(_alpha);
            if (_alpha > 1f)
                yield break;
            yield return step;
        }
    }

    /// <summary>Lowers the fade value by the frame time × fade-out speed every 0.01 s until it falls below 0.</summary>
    public IEnumerator<object?> FadeOut()
    {
        var step = new WaitForSecondsRealtime(StepSeconds);
        while (true)
        {
            _alpha -= Clock.UnscaledDeltaTime * _settingData!.fadeOutSpeed;
            _cursorImage?.SetAlpha(_alpha);
            if (_alpha < 0f)
                yield break;
            yield return step;
        }
    }

    /// <summary>Shows the pressed hand (after the in-delay) or the normal hand (after any pending switch and the out-delay).</summary>
    public IEnumerator<object?> ChangeCursorImage(bool ontaped)
    {
        var settings = _settingData!;
        if (ontaped)
        {
            if (settings.delayInSpeed == 0f)
            {
                SetHand(settings.tapedHand);
                yield break;
            }
            _changing = true;
            yield return new WaitForSecondsRealtime(settings.delayInSpeed);
            _changing = false;
            SetHand(settings.tapedHand);
            yield break;
        }
        if (_changing)
            yield return new WaitForSecondsRealtime(settings.delayInSpeed);
        if (settings.delayOutSpeed != 0f)
            yield return new WaitForSecondsRealtime(settings.delayOutSpeed);
        SetHand(settings.normalHand);
    }

    /// <summary>A ripple that starts at the hand's hot spot, stays where the tap happened and grows from scale 0 to 2.</summary>
    public IEnumerator<object?> CoPlayTapEffect()
    {
        var settings = _settingData!;
        var hand = _cursorGameObject!;
        if (_tappedEffectGameObject is null || _tappedEffectGameObject.IsDestroyed)
        {
            _tappedEffectGameObject = Scene.CreateNode("TappedEffect", hand);
            _tappedEffectRect = _tappedEffectGameObject.AddComponent<RectTransform>();
            _tappedEffectImage = _tappedEffectGameObject.AddComponent<Image>();
            _tappedEffectImage.RaycastTarget = false;
            _tappedEffectImage.Sliced = false;
            _tappedEffectImage.Sprite = settings.tapedEffect;
        }
        else
        {
            _tappedEffectImage!.Sprite = settings.tapedEffect;
            _tappedEffectImage.Color = settings.tapedEffectColor;
            if (settings.tapedEffect is not null)
                _tappedEffectRect!.SizeDelta = new Vector2(settings.tapedEffect.Rect.Width, settings.tapedEffect.Rect.Height);
        }
        var effect = _tappedEffectGameObject;
        effect.SetParent(hand, worldPositionStays: false);
        // Local position 0 under the hand is the hand's hot spot.
        _tappedEffectRect!.SetAnchor(_rectTransform?.Pivot ?? new Vector2(0.5f));
        _tappedEffectRect.AnchoredPosition = Vector2.Zero;
        effect.LocalPosition = Vector3.Zero;
        effect.LocalScale = Vector3.Zero;
        effect.SetActive(true);

        yield return WaitForEndOfFrame.Instance;
        if (effect.IsDestroyed)
            yield break;
        effect.SetParent(Node, worldPositionStays: false);
        var unit = Node.GetComponent<Canvas>()?.ScaleFactor(Scene.Screen) ?? 1f;
        _tappedEffectRect.SetAnchor(Vector2.Zero);
        _tappedEffectRect.AnchoredPosition = _position / unit;

        var step = new WaitForSecondsRealtime(StepSeconds);
        while (effect.LocalScale.X < 2f)
        {
            effect.LocalScale += new Vector3(settings.effectSpeed * 0.1f);
            yield return step;
        }
        effect.SetActive(false);
    }

    private void SetHand(Sprite? sprite)
    {
        if (_cursorImage is not null)
            _cursorImage.Sprite = sprite;
    }
}
