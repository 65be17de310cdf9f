using System.Text;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Services.Analytics;
using RunningSum.Game.Services.Diagnostics;

namespace RunningSum.Game.Services.Systems;

public sealed partial class SystemService
{
    /// <summary>Resource path of the frame-rate view's template.</summary>
    public const string FpsViewTemplatePath = DiagnosticsOverlays.FpsViewTemplatePath;

    /// <summary>Most stack-trace pieces sent with an exception; the last holds the rest of the trace.</summary>
    public const int MaxTracePieces = 8;

    private DiagnosticsOverlays? diagnostics;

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

    /// <summary>The debug menu and the frame-rate view, made on <see cref="canvasTransform"/>.</summary>
    public DiagnosticsOverlays Diagnostics => diagnostics ??= new DiagnosticsOverlays(Scene, this, () => debugMenuTemplate, () => canvasTransform);

    /// <summary>Opens the diagnostics menu, creating it from <see cref="debugMenuTemplate"/> the first time.</summary>
    public void ShowDebugMenu() => Diagnostics.ShowDebugMenu();

    /// <summary>Shows the frame-rate view (made from "Zarvo/Templates/FpsView" the first time) or hides it.</summary>
    public void SetEnableFpsView(bool enabled) => Diagnostics.SetEnableFpsView(enabled);
}
