using RunningSum.Engine.Content;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Ui;

namespace RunningSum.Game.Services.Systems;

/// <summary>The diagnostics entry points: the hidden command's debug menu and the frame-rate overlay.</summary>
public sealed partial class SystemService : IDiagnosticsHost
{
    /// <summary>Hidden command that opens the debug menu; set per scene.</summary>
    public HiddenCommand? hiddenCommand;

    /// <summary>Parent under which the debug menu, the frame-rate view and the consent dialog are created.</summary>
    public Node? canvasTransform;

    /// <summary>The debug menu to create; set per scene.</summary>
    public Template? debugMenuTemplate;

    private DebugMenuBase? debugMenu;
    private FpsView? fpsView;
    private bool mediationDebuggerMissingLogged;

    /// <summary>The debug menu, once created.</summary>
    public DebugMenuBase? DebugMenu => debugMenu;

    /// <summary>The frame-rate view, once created.</summary>
    public FpsView? FpsView => fpsView;

    /// <summary>Opens the ad SDK's mediation debugger through the ad service, when there is one.</summary>
    public Func<bool>? MediationDebuggerOpener { get; set; }

    /// <summary>Creates the debug menu from its template on first use, then shows it.</summary>
    public void ShowDebugMenu()
    {
        if (debugMenu is null || debugMenu.IsDestroyed)
        {
            if (debugMenuTemplate is null || canvasTransform is null)
            {
                Log.Error("No debug menu template or canvas: the debug menu cannot be shown");
                return;
            }
            var node = debugMenuTemplate.Instantiate(canvasTransform);
            debugMenu = node.GetComponent<DebugMenuBase>();
            if (debugMenu is null)
            {
                Log.Error("The debug menu template " + debugMenuTemplate.Name + " has no DebugMenuBase");
                node.Destroy();
                return;
            }
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    /// <summary>Shows the frame-rate view (created from "Zarvo/Templates/FpsView" on first use) or hides it.</summary>
    public void SetEnableFpsView(bool enabled)
    {
        if (enabled)
        {
            if (fpsView is null || fpsView.IsDestroyed)
            {
                var template = TemplateCatalog.Of(Scene).Load(FpsView.TemplatePath);
                if (template is null || canvasTransform is null)
                    return;
                var node = template.Instantiate(canvasTransform);
                fpsView = node.GetComponent<FpsView>();
                if (fpsView is null)
                {
                    Log.Error("The template " + FpsView.TemplatePath + " has no FpsView");
                    node.Destroy();
                    return;
                }
            }
            fpsView.Show(this);
        }
        else
        {
            fpsView?.Hide();
        }
    }

    /// <summary>Opens the ad SDK's mediation debugger; without an ad service it logs that once and does nothing.</summary>
    public void ShowMediationDebugger()
    {
        if (MediationDebuggerOpener?.Invoke() == true)
            return;
        if (mediationDebuggerMissingLogged)
            return;
        mediationDebuggerMissingLogged = true;
        Log.Warning("No ad service: the mediation debugger is not available");
    }

    /// <inheritdoc />
    public string? GetTestGroupRawValue(int index) => null;

    /// <inheritdoc />
    public int ScreenWidth => Scene.Screen.RenderWidth;

    /// <inheritdoc />
    public int ScreenHeight => Scene.Screen.RenderHeight;

    /// <inheritdoc />
    public float ScreenDpi => Scene.Screen.Dpi;
}
