using System.Text;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Analytics;

namespace RunningSum.Game.Services.Systems;

public sealed partial class SystemService
{
    /// <summary>Resource path of the frame-rate view's template.</summary>
    public const string FpsViewTemplatePath = "Zarvo/Templates/FpsView";

    /// <summary>Most stack-trace pieces sent with an exception; the last holds the rest of the trace.</summary>
    public const int MaxTracePieces = 8;

    private bool debugMenuMissingLogged;
    private bool fpsViewMissingLogged;

    /// <summary>The engine's log: exceptions go on to <see cref="OnException"/>, everything else is ignored.</summary>
    public void OnLogReceived(string text, string stackTrace, LogLevel type)
    {
        if (type == LogLevel.Exception)
            OnException(text, stackTrace);
    }

    /// <summary>
    /// Reports an exception as "zv_exception": "message", then trace1 … trace8 from the stack trace's
    /// non-empty lines, the eighth holding the rest. The same goes to the log as an error.
    /// </summary>
    public void OnException(string logString, string? stackTrace)
    {
        var pieces = SplitStackTrace(stackTrace);
        var parameters = new FirebaseWrapper.Param[pieces.Length + 1];
        parameters[0] = new FirebaseWrapper.Param("message", logString);
        var text = new StringBuilder("Send Error to Firebase: ").Append(logString).Append('\n');
        for (var i = 0; i < pieces.Length; i++)
        {
            var name = "trace" + (i + 1);
            parameters[i + 1] = new FirebaseWrapper.Param(name, pieces[i]);
            text.Append('\t').Append(name).Append(": ").Append(pieces[i]).Append('\n');
        }
        Log.Error(text.ToString());
        firebase?.AddEvent("zv_exception", parameters);
    }

    /// <summary>The stack trace split at line feeds into at most eight non-empty pieces; the eighth keeps the rest, line feeds included.</summary>
    public static string[] SplitStackTrace(string? stackTrace) =>
        string.IsNullOrEmpty(stackTrace) ? [] : stackTrace.Split('\n', MaxTracePieces, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Opens the diagnostics menu, creating it from <see cref="debugMenuTemplate"/> the first time.</summary>
    public void ShowDebugMenu()
    {
        if (debugMenu is null)
        {
            if (debugMenuTemplate is null)
            {
                if (!debugMenuMissingLogged)
                {
                    debugMenuMissingLogged = true;
                    Log.Error("File not found: the diagnostics menu template is not set");
                }
                return;
            }
            var node = debugMenuTemplate.Instantiate(Scene, canvasTransform);
            debugMenu = node.GetComponentInChildren<IDebugMenu>(includeInactive: true);
            if (debugMenu is null)
            {
                Log.Error("The diagnostics menu template " + debugMenuTemplate.Name + " has no menu");
                node.Destroy();
                return;
            }
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    /// <summary>Shows the frame-rate view (made from "Zarvo/Templates/FpsView" the first time) or hides it.</summary>
    public void SetEnableFpsView(bool enabled)
    {
        if (!enabled)
        {
            fpsView?.Hide();
            return;
        }
        if (fpsView is null)
        {
            var template = TemplateLibrary.Of(Scene).Find(FpsViewTemplatePath);
            if (template is null)
            {
                if (!fpsViewMissingLogged)
                {
                    fpsViewMissingLogged = true;
                    Log.Error("File not found: " + FpsViewTemplatePath);
                }
                return;
            }
            var node = template.Instantiate(Scene, canvasTransform);
            fpsView = node.GetComponentInChildren<IFpsView>(includeInactive: true);
            if (fpsView is null)
            {
                Log.Error("The template " + FpsViewTemplatePath + " has no frame-rate view");
                node.Destroy();
                return;
            }
        }
        fpsView.Show(this);
    }
}
