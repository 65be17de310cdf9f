using System.Globalization;
using System.Numerics;
using RunningSum.Engine.Rendering;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Sdk.Ads;
using RunningSum.Game.UiKit;

namespace RunningSum.Game.Platform.Ads;

/// <summary>
/// The simulated SDK's ads, drawn in the window above everything else: a full-screen creative marked
/// "Ad" with the network's name and a countdown that turns into a close button (a click on the body
/// counts as a click on the ad), the banner at the bottom centre on its background colour, and the
/// mediation debugger. Its update also gives the SDK thread the frame's real time, so it must be created
/// before the services that read the SDK's events. While a full-screen ad or the debugger is open its
/// backdrop takes every pointer event; closed, nothing of it is active and the game gets them all. The
/// banner lets pointer events through, so it never takes a drag from the game.
/// </summary>
public sealed partial class DrawnAds : Component, IAdScreen
{
    /// <summary>Sort order of the ads' canvas: above the game's and its dialogs'.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>Height of the banner's strip in canvas units (a 50 dp banner on a 360 dp wide phone).</summary>
    public const float BannerHeight = 150f;

    private AdNetworkSimulator? _network;
    private Node? _fullScreen;
    private Image? _fullBackground;
    private Image? _card;
    private UiText? _networkLabel;
    private UiText? _title;
    private UiText? _tagline;
    private UiText? _countdown;
    private UiText? _clickNote;
    private Node? _closeNode;
    private Node? _banner;
    private Image? _bannerStrip;
    private Image? _bannerCreative;
    private UiText? _bannerText;
    private Node? _debugger;
    private UiText? _debuggerText;
    private int _impression;
    private bool _rewarded;
    private double _closeAt;
    private double _clickNoteUntil;
    private double _debuggerRefreshAt;
    private int _lastCountdown = -1;

    /// <summary>The SDK whose ads are drawn.</summary>
    public AdNetworkSimulator? Network => _network;

    /// <summary>True while a full-screen ad is on screen.</summary>
    public bool FullScreenOpen => _fullScreen is { ActiveSelf: true };

    /// <summary>True once the countdown of the open full-screen ad has ended and its close button shows.</summary>
    public bool CloseAvailable => FullScreenOpen && Now >= _closeAt;

    /// <summary>True while the banner is on screen.</summary>
    public bool BannerVisible => _banner is { ActiveSelf: true };

    /// <summary>True while the mediation debugger is open.</summary>
    public bool DebuggerOpen => _debugger is { ActiveSelf: true };

    /// <summary>The network name of the open full-screen ad or the banner, for tests and screenshots.</summary>
    public string? ShownNetwork { get; private set; }

    private double Now => Clock.RealtimeSinceStartupAsDouble;

    /// <summary>Connects the drawn ads to their SDK; call before the node is switched on.</summary>
    public void Setup(AdNetworkSimulator network) => _network = network;

    protected override void Awake() => Build();

    protected override void Update()
    {
        if (_network is null)
            return;
        _network.AdvanceTo(Now);
        while (_network.TryTakePresentation(out var p))
            Present(p);
        if (FullScreenOpen)
            Animate();
        if (DebuggerOpen && Now >= _debuggerRefreshAt && _debuggerText is not null)
        {
            _debuggerText.Text = _network.DebuggerText();
            _debuggerRefreshAt = Now + 1.0;
        }
    }

    /// <summary>Presses the close button of the open full-screen ad; nothing while its countdown runs.</summary>
    public void Close()
    {
        if (!CloseAvailable || _network is null)
            return;
        _fullScreen!.SetActive(false);
        ShownNetwork = BannerVisible ? ShownNetwork : null;
        _network.ReportClosed(_impression, rewardEarned: true);
    }

    /// <summary>A click on the body of the open full-screen ad (the advertiser's page is not opened).</summary>
    public void ClickBody()
    {
        if (!FullScreenOpen || _network is null)
            return;
        _network.ReportClick(_impression);
        _clickNoteUntil = Now + 1.2;
    }

    /// <summary>Closes the mediation debugger.</summary>
    public void CloseDebugger() => _debugger?.SetActive(false);

    private void Present(AdPresentation p)
    {
        switch (p.Kind)
        {
            case AdPresentationKind.ShowFullScreen when p.Info is { } info:
                _impression = p.Impression;
                _rewarded = p.Rewarded;
                _closeAt = Now + p.CloseDelaySeconds;
                _lastCountdown = -1;
                _clickNoteUntil = 0;
                Dress(info);
                ShownNetwork = info.NetworkName;
                _fullScreen!.SetActive(true);
                Animate();
                break;
            case AdPresentationKind.ShowBanner when p.Info is { } banner:
                _bannerStrip!.Color = new Color4(p.BannerBackground.R, p.BannerBackground.G, p.BannerBackground.B, p.BannerBackground.A);
                var look = Creative.For(banner.CreativeIdentifier);
                _bannerCreative!.Color = look.Background;
                _bannerText!.Text = look.Title + "  ·  " + look.Call + "\n" + banner.NetworkName;
                ShownNetwork ??= banner.NetworkName;
                _banner!.SetActive(true);
                break;
            case AdPresentationKind.HideBanner:
                _banner!.SetActive(false);
                break;
            case AdPresentationKind.ShowDebugger:
                _debuggerText!.Text = _network!.DebuggerText();
                _debuggerRefreshAt = Now + 1.0;
                _debugger!.SetActive(true);
                break;
        }
    }

    private void Dress(AdInfo info)
    {
        var look = Creative.For(info.CreativeIdentifier);
        _fullBackground!.Color = look.Background;
        _card!.Color = look.Card;
        _title!.Text = look.Title;
        _title.FontSize = TitleFontSize(look.Title);
        _tagline!.Text = look.Tagline + (_rewarded ? "\n\nWatch to the end for your reward" : string.Empty);
        _networkLabel!.Text = info.NetworkName;
    }

    /// <summary>
    /// The title's size: 110 units, smaller for a title that would not fit the card's 820 units at that
    /// size (bold digits and letters average about 0.56 of the size, outline included).
    /// </summary>
    internal static float TitleFontSize(string title) => MathF.Min(TitleFontMax, 780f / (0.56f * Math.Max(1, title.Length)));

    private const float TitleFontMax = 110f;

    private void Animate()
    {
        var left = _closeAt - Now;
        var closable = left <= 0;
        _closeNode!.SetActive(closable);
        _countdown!.Node.SetActive(!closable);
        if (!closable)
        {
            var seconds = (int)Math.Ceiling(left);
            if (seconds != _lastCountdown)
            {
                _lastCountdown = seconds;
                _countdown.Text = seconds.ToString(CultureInfo.InvariantCulture);
            }
        }
        _clickNote!.Node.SetActive(Now < _clickNoteUntil);
    }

    private void Build()
    {
        var canvas = UiFactory.Canvas(Scene, "AdCanvas", CanvasSortOrder, Node);

        // The banner comes first, so a full-screen ad covers it as it covers the game.
        _banner = UiFactory.Placed(canvas, "Banner", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080f, BannerHeight), new Vector2(0.5f, 0f));
        _bannerStrip = UiFactory.Panel(_banner, new Color4(1f, 1f, 1f, 0.8f));
        var creative = UiFactory.Placed(_banner, "Creative", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, BannerHeight - 16f));
        _bannerCreative = UiFactory.Panel(creative, new Color4(0.3f, 0.5f, 0.9f));
        _bannerText = UiFactory.Text(UiFactory.Stretched(creative, "Text"), "", 44f, Color4.White, outline: 3f);
        var bannerBadge = UiFactory.Placed(creative, "AdBadge", new Vector2(0f, 1f), Vector2.Zero, new Vector2(70f, 46f), new Vector2(0f, 1f));
        UiFactory.Panel(bannerBadge, new Color4(1f, 0.82f, 0.1f));
        UiFactory.Text(UiFactory.Stretched(bannerBadge, "Label"), "Ad", 34f, new Color4(0.1f, 0.1f, 0.1f));
        _banner.SetActive(false);

        _fullScreen = UiFactory.Stretched(canvas, "FullScreenAd");
        _fullBackground = UiFactory.Panel(_fullScreen, new Color4(0.2f, 0.4f, 0.8f), blocksPointer: true);
        // The body is one big button: any click on it that is not the close button counts as a click on the ad.
        _fullScreen.AddComponent<Button>().OnClick += ClickBody;

        var cardNode = UiFactory.Placed(_fullScreen, "Card", new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(860f, 1040f));
        _card = UiFactory.Panel(cardNode, Color4.White);
        _title = UiFactory.Text(UiFactory.Placed(cardNode, "Title", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(820f, 200f)),
            "", TitleFontMax, Color4.White, outline: 6f);
        _tagline = UiFactory.Text(UiFactory.Placed(cardNode, "Tagline", new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(800f, 300f)),
            "", 56f, new Color4(0.15f, 0.15f, 0.2f));
        var install = UiFactory.Button(cardNode, "Install", "INSTALL", new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(560f, 150f),
            new Color4(0.16f, 0.72f, 0.3f), Color4.White, 72f);
        install.OnClick += ClickBody;

        var badge = UiFactory.Placed(_fullScreen, "AdBadge", new Vector2(0f, 1f), new Vector2(40f, -60f), new Vector2(130f, 80f), new Vector2(0f, 1f));
        UiFactory.Panel(badge, new Color4(1f, 0.82f, 0.1f));
        UiFactory.Text(UiFactory.Stretched(badge, "Label"), "Ad", 60f, new Color4(0.1f, 0.1f, 0.1f));
        _networkLabel = UiFactory.Text(UiFactory.Placed(_fullScreen, "Network", new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(600f, 80f)),
            "", 50f, Color4.White, outline: 3f);

        var countdownNode = UiFactory.Placed(_fullScreen, "Countdown", new Vector2(1f, 1f), new Vector2(-40f, -60f), new Vector2(110f, 110f), new Vector2(1f, 1f));
        UiFactory.Panel(countdownNode, new Color4(0f, 0f, 0f, 0.45f));
        _countdown = UiFactory.Text(UiFactory.Stretched(countdownNode, "Seconds"), "", 64f, Color4.White);
        var close = UiFactory.Button(_fullScreen, "Close", "X", new Vector2(1f, 1f), new Vector2(-95f, -115f), new Vector2(110f, 110f),
            new Color4(0f, 0f, 0f, 0.6f), Color4.White, 70f);
        close.OnClick += Close;
        _closeNode = close.Node;
        _clickNote = UiFactory.Text(UiFactory.Placed(_fullScreen, "ClickNote", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(900f, 90f)),
            "Opening the advertiser's page…", 50f, Color4.White, outline: 3f);
        _fullScreen.SetActive(false);


        _debugger = UiFactory.Stretched(canvas, "MediationDebugger");
        UiFactory.Panel(_debugger, new Color4(0.08f, 0.09f, 0.12f, 0.97f), blocksPointer: true);
        UiFactory.Text(UiFactory.Placed(_debugger, "Heading", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1000f, 100f)),
            "Mediation Debugger", 72f, Color4.White);
        _debuggerText = UiFactory.Text(UiFactory.Placed(_debugger, "Body", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1000f, 1500f)),
            "", 40f, new Color4(0.85f, 0.9f, 1f));
        _debuggerText.Alignment = TextAnchor.UpperLeft;
        var done = UiFactory.Button(_debugger, "Done", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(400f, 130f),
            new Color4(0.25f, 0.45f, 0.95f), Color4.White, 60f);
        done.OnClick += CloseDebugger;
        _debugger.SetActive(false);
    }
}
