using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Platform.Network;
using RunningSum.Game.Sdk;
using RunningSum.Game.Sdk.Network;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The overlay the game manager shows at the end of a level when the device has no network: a
/// half-dark backdrop and a frame with a pulsing icon and a message in the system language (Japanese,
/// simplified Chinese, else English). It opens with an eased growth, stays while the network is
/// missing and closes itself when it is back. It reads the device's network from the scene's
/// <see cref="INetworkReachability"/> (always reachable when there is none) and the language from the
/// scene's <see cref="SystemLanguageInfo"/> (detected when there is none). Unless set up with its own
/// parts, it builds them on a canvas above the game and below the ads.
/// </summary>
public sealed class NoConnectionWindow : Component
{
    /// <summary>Message for a Japanese system.</summary>
    public const string JapaneseMessage = "データを読み込めません\n接続を確認してください";

    /// <summary>Message for a Chinese (simplified) system.</summary>
    public const string ChineseMessage = "读取数据失败\n请检查您的网络连接状态";

    /// <summary>Message for every other system, traditional Chinese included.</summary>
    public const string EnglishMessage = "Can't load data\nCheck your connection";

    /// <summary>Sort order of the window's own canvas.</summary>
    public const int CanvasSortOrder = 900;

    /// <summary>Below this animation value a closing window switches itself off (1/512).</summary>
    private const float HiddenThreshold = 0.001953125f;

    private Image? blackScreen;
    private Image? icon;
    private Node? frameTransform;
    private UiText? text;
    private float animGoal;
    private float animCurrent;
    private int disConnectedFrames;
    private int connectedFrames;
    private int torrelance;
    private INetworkReachability? _reachability;
    private SystemLanguageInfo? _language;

    /// <summary>True while the window is on screen (its frame is active).</summary>
    public bool visible => frameTransform is { ActiveSelf: true };

    /// <summary>The message now set.</summary>
    public string Message => text?.Text ?? string.Empty;

    /// <summary>Frames counted without network since the game started.</summary>
    public int DisconnectedFrames => disConnectedFrames;

    /// <summary>Frames counted with network since the game started.</summary>
    public int ConnectedFrames => connectedFrames;

    /// <summary>The animation's current value, 0 to 1.</summary>
    public float AnimCurrent => animCurrent;

    /// <summary>Authors the window's parts; without a call the window builds its own in <see cref="Awake"/>.</summary>
    public void Setup(Image blackScreen, Image icon, Node frameTransform, UiText text)
    {
        this.blackScreen = blackScreen;
        this.icon = icon;
        this.frameTransform = frameTransform;
        this.text = text;
    }

    protected override void Awake()
    {
        _reachability = Scene.Services.Get<INetworkReachability>();
        _language = Scene.Services.Get<SystemLanguageInfo>();
        if (frameTransform is null)
            Build();
    }

    /// <summary>Sets the tolerance (percent of frames without network) and closes the window at once; the frame counters are kept.</summary>
    public void Init(int torrelancePercent)
    {
        animCurrent = 0f;
        torrelance = torrelancePercent;
        ApplyAnimation();
    }

    /// <summary>Once per frame: animates on game time and counts the frame as with or without network.</summary>
    public void ManualUpdate()
    {
        animCurrent += (animGoal - animCurrent) * Clock.DeltaTime * 16f;
        ApplyAnimation();
        if (IsReachable)
        {
            animGoal = 0f;
            connectedFrames++;
        }
        else
        {
            disConnectedFrames++;
        }
    }

    /// <summary>Opens the window when the network is missing now and has been missing for more than the tolerated share of frames.</summary>
    public bool TryShow()
    {
        if (IsReachable)
            return false;
        var a = (long)disConnectedFrames * 100;
        var b = (long)torrelance * ((long)connectedFrames + disConnectedFrames);
        Log.Info("CheckConnection : " + a.ToString(CultureInfo.InvariantCulture) + " <> " + b.ToString(CultureInfo.InvariantCulture));
        if (a > b)
        {
            Show();
            return true;
        }
        return false;
    }

    /// <summary>Opens the window with the message of the system language.</summary>
    public void Show()
    {
        blackScreen?.Node.SetActive(true);
        frameTransform?.SetActive(true);
        animGoal = 1f;
        var message = MessageFor((_language ?? DetectedLanguage()).Language);
        if (text is not null)
            text.Text = message;
        Log.Info("No connection window: " + message.Replace('\n', ' '));
    }

    /// <summary>Asks the window to close.</summary>
    public void Hide() => animGoal = 0f;

    /// <summary>The message shown on a system of <paramref name="language"/>.</summary>
    public static string MessageFor(SystemLanguage language) => language switch
    {
        SystemLanguage.Japanese => JapaneseMessage,
        SystemLanguage.ChineseSimplified => ChineseMessage,
        _ => EnglishMessage,
    };

    /// <summary>
    /// Reads an optional decimal number from <paramref name="start"/>: non-digits are skipped, then digits
    /// are gathered until the first non-digit after them. Returns the characters examined, that ending
    /// non-digit included.
    /// </summary>
    public static int ExtractNumber(out int? number, string text, int start)
    {
        number = null;
        var i = Math.Max(0, start);
        var examined = 0;
        for (; i < text.Length; i++)
        {
            examined++;
            var c = text[i];
            if (c is >= '0' and <= '9')
            {
                // NOTE: a number too long for 32 bits stops growing instead of wrapping to a wrong value.
                var value = number ?? 0;
                number = value > (int.MaxValue - (c - '0')) / 10 ? int.MaxValue : value * 10 + (c - '0');
            }
            else if (number is not null)
            {
                break;
            }
        }
        return examined;
    }

    /// <summary>Reads "major.minor.patch", each an optional number, from <paramref name="text"/>.</summary>
    public static void ExtractVersionNumber(out int? major, out int? minor, out int? patch, string text)
    {
        var position = ExtractNumber(out major, text, 0);
        position += ExtractNumber(out minor, text, position);
        ExtractNumber(out patch, text, position);
    }

    private bool IsReachable => _reachability?.IsReachable ?? true;

    private SystemLanguageInfo DetectedLanguage() => _language ??= SystemLanguageInfo.Detect();

    private void ApplyAnimation()
    {
        if (blackScreen is not null)
            blackScreen.Color = new Color4(0f, 0f, 0f, animCurrent * 0.5f);
        if (frameTransform is not null)
            frameTransform.LocalScale = new Vector3(animCurrent * 0.75f, animCurrent * 0.75f, 1f);
        if (icon is not null)
        {
            var red = (MathF.Sin(MathF.PI * Clock.UnscaledTime) + 1f) * 0.2f;
            icon.Color = new Color4(red, 0f, 0f, 1f);
        }
        if (animGoal == 0f && animCurrent < HiddenThreshold)
        {
            blackScreen?.Node.SetActive(false);
            frameTransform?.SetActive(false);
        }
    }

    private void Build()
    {
        var canvas = UiFactory.Canvas(Scene, "NoConnectionCanvas", CanvasSortOrder, Node);
        var backdrop = UiFactory.Stretched(canvas, "BlackScreen");
        blackScreen = UiFactory.Panel(backdrop, new Color4(0f, 0f, 0f, 0f), blocksPointer: true);
        // The frame is drawn at full size and scaled by the animation (0.75 when open), so it is authored at 4/3 of its open size.
        frameTransform = UiFactory.Placed(canvas, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 800f));
        UiFactory.Panel(frameTransform, new Color4(1f, 1f, 1f, 0.97f), blocksPointer: true);
        var iconNode = UiFactory.Placed(frameTransform, "Icon", new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(260f, 260f));
        icon = iconNode.AddComponent<Image>();
        icon.Sprite = NoConnectionIcon.Create();
        icon.Sliced = false;
        icon.RaycastTarget = false;
        text = UiFactory.Text(UiFactory.Placed(frameTransform, "Text", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1120f, 300f)),
            EnglishMessage, 84f, new Color4(0.15f, 0.16f, 0.22f));
        backdrop.SetActive(false);
        frameTransform.SetActive(false);
    }
}
