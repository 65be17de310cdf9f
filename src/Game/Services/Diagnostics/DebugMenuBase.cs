using System.Globalization;
using System.Reflection;
using System.Text;
using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;

namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// The makers' debug menu: the version lines, the render resolution, the player's A/B groups, a switch
/// for the frame-rate overlay and a button that opens the ad SDK's mediation debugger. The system
/// service creates it from its template on the first match of its hidden command and shows it on every
/// further match; players never reach it otherwise.
/// </summary>
public sealed class DebugMenuBase : Component, IDebugMenu
{
    /// <summary>Resource path of the text the build writes from the repository's description.</summary>
    public const string BuildVersionPath = "Zarvo/buildVersion";

    /// <summary>Test slots listed in the test-group text.</summary>
    public const int TestGroupLines = 6;

    /// <summary>Frames between refreshes of the resolution text.</summary>
    public const int ResolutionRefreshFrames = 64;

    /// <summary>The scene object that holds the visible menu.</summary>
    public Node? visibleRoot;

    public UiText? versionsText;

    public UiText? resolutionText;

    public UiText? testGroupText;

    /// <summary>Switch of the frame-rate overlay.</summary>
    public Toggle? fpsToggle;

    public Button? mediationDebuggerButton;

    public Button? closeButton;

    /// <summary>The owner.</summary>
    public IDiagnosticsHost? systemService;

    /// <summary>Name of the engine line, lower case.</summary>
    public static string EngineName => "runningsum engine";

    /// <summary>Keeps the owner, wires the switch and the buttons, writes the test groups and hides the menu.</summary>
    public void ManualStart(IDiagnosticsHost host)
    {
        systemService = host;
        if (fpsToggle is not null)
        {
            fpsToggle.SetIsOnWithoutNotify(false);
            fpsToggle.OnValueChanged += OnToggleFpsView;
        }
        if (mediationDebuggerButton is not null)
            mediationDebuggerButton.OnClick += OnClickMediationDebugger;
        if (closeButton is not null)
            closeButton.OnClick += OnClickClose;
        if (testGroupText is not null)
            testGroupText.Text = TestGroupText(host);
        Hide();
    }

    /// <summary>Shows the menu with fresh version and resolution lines and stops game time until it is hidden.</summary>
    public void Show()
    {
        Log.Info("Debug menu shown");
        visibleRoot?.SetActive(true);
        // Play stops behind the menu as behind the pause panel: the runner neither runs on nor fails meanwhile.
        Clock.StopTime(this);
        if (versionsText is not null)
            versionsText.Text = VersionsText(AppVersion(), Scene.Services.Get<ResourceLoader>()?.LoadText(BuildVersionPath) ?? Scene.Services.Get<BuildInfo>()?.Version, EngineVersion());
        UpdateResolutionText();
    }

    /// <summary>Hides the menu and lets play go on.</summary>
    public void Hide()
    {
        visibleRoot?.SetActive(false);
        Clock.ReleaseTime(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Clock.ReleaseTime(this);

    /// <summary>True while the menu is shown.</summary>
    public bool Visible => visibleRoot is { ActiveInHierarchy: true };

    public void OnToggleFpsView(bool on) => systemService?.SetEnableFpsView(on);

    public void OnClickMediationDebugger()
    {
        systemService?.ShowMediationDebugger();
        Log.Info("Show MediationDebugger");
    }

    public void OnClickClose() => Hide();

    /// <summary>"{width:F0} x {height:F0} dpi={dpi}" from the owner's render resolution.</summary>
    public void UpdateResolutionText()
    {
        if (resolutionText is null || systemService is null)
            return;
        resolutionText.Text = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} dpi={2}",
            systemService.ScreenWidth, systemService.ScreenHeight, systemService.ScreenDpi);
    }

    protected override void Update()
    {
        // The menu's node stays active while its visible root is hidden, so this runs visible or not.
        if (Clock.FrameCount % ResolutionRefreshFrames == 0)
            UpdateResolutionText();
    }

    /// <summary>Six lines "{index}: {value}\n"; a missing value leaves the part after ": " empty.</summary>
    public static string TestGroupText(IDiagnosticsHost host)
    {
        var text = new StringBuilder();
        for (var i = 0; i < TestGroupLines; i++)
            text.Append(CultureInfo.InvariantCulture, $"{i}: {host.GetTestGroupRawValue(i)}\n");
        return text.ToString();
    }

    /// <summary>The three version lines: app, build (empty without the resource) and engine.</summary>
    public static string VersionsText(string appVersion, string? buildVersion, string engineVersion) =>
        "app: " + appVersion + "\n" +
        "build: " + (buildVersion?.Trim() ?? string.Empty) + "\n" +
        EngineName + ": " + engineVersion + "\n";

    /// <summary>The application's version, from the game assembly (without the source revision suffix).</summary>
    public static string AppVersion() => VersionOf(typeof(DebugMenuBase).Assembly);

    /// <summary>The engine's version and the graphics back end it runs on.</summary>
    public string EngineVersion() => VersionOf(typeof(Scene).Assembly) + " (" + Scene.Screen.GraphicsBackend + ")";

    private static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
