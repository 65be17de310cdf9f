using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// The diagnostics entry points: the debug menu and the frame-rate view, each made from its template on
/// first use on the owner's canvas and reporting on <see cref="IDiagnosticsHost"/>. A missing template or
/// one without its component is one logged error and nothing opens.
/// </summary>
public sealed class DiagnosticsOverlays
{
    /// <summary>Resource path of the frame-rate view's template.</summary>
    public const string FpsViewTemplatePath = "Zarvo/Templates/FpsView";

    private readonly Scene _scene;
    private readonly IDiagnosticsHost _host;
    private readonly Func<Template?> _menuTemplate;
    private readonly Func<Node?> _canvas;
    private IDebugMenu? _debugMenu;
    private IFpsView? _fpsView;
    private bool _debugMenuMissingLogged;
    private bool _fpsViewMissingLogged;

    /// <param name="scene">The scene the overlays are made in.</param>
    /// <param name="host">What the overlays report on.</param>
    /// <param name="menuTemplate">The debug menu's template in force (may be null), read when the menu is first opened.</param>
    /// <param name="canvas">The canvas the overlays are made on (null: the scene's root), read at first use.</param>
    public DiagnosticsOverlays(Scene scene, IDiagnosticsHost host, Func<Template?> menuTemplate, Func<Node?> canvas)
    {
        _scene = scene;
        _host = host;
        _menuTemplate = menuTemplate;
        _canvas = canvas;
    }

    /// <summary>Opens the diagnostics menu, creating it from its template the first time.</summary>
    public void ShowDebugMenu()
    {
        if (_debugMenu is null)
        {
            var template = _menuTemplate();
            if (template is null)
            {
                if (!_debugMenuMissingLogged)
                {
                    _debugMenuMissingLogged = true;
                    Log.Error("File not found: the diagnostics menu template is not set");
                }
                return;
            }
            var node = template.Instantiate(_scene, _canvas());
            _debugMenu = node.GetComponentInChildren<IDebugMenu>(includeInactive: true);
            if (_debugMenu is null)
            {
                Log.Error("The diagnostics menu template " + template.Name + " has no menu");
                node.Destroy();
                return;
            }
            _debugMenu.ManualStart(_host);
        }
        _debugMenu.Show();
    }

    /// <summary>Shows the frame-rate view (made from "Zarvo/Templates/FpsView" the first time) or hides it.</summary>
    public void SetEnableFpsView(bool enabled)
    {
        if (!enabled)
        {
            _fpsView?.Hide();
            return;
        }
        if (_fpsView is null)
        {
            var template = TemplateLibrary.Of(_scene).Find(FpsViewTemplatePath);
            if (template is null)
            {
                if (!_fpsViewMissingLogged)
                {
                    _fpsViewMissingLogged = true;
                    Log.Error("File not found: " + FpsViewTemplatePath);
                }
                return;
            }
            var node = template.Instantiate(_scene, _canvas());
            _fpsView = node.GetComponentInChildren<IFpsView>(includeInactive: true);
            if (_fpsView is null)
            {
                Log.Error("The template " + FpsViewTemplatePath + " has no frame-rate view");
                node.Destroy();
                return;
            }
        }
        _fpsView.Show(_host);
    }
}
