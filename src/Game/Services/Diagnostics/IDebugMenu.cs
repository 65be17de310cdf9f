namespace RunningSum.Game.Services.Diagnostics;

/// <summary>The diagnostics menu as <see cref="DiagnosticsOverlays"/> opens it: a component of the menu template's instance.</summary>
public interface IDebugMenu
{
    /// <summary>Called once, right after the menu has been created, with the host it reports on.</summary>
    void ManualStart(IDiagnosticsHost host);

    /// <summary>Opens the menu.</summary>
    void Show();
}

/// <summary>The frame-rate view: a component of the instance of the template at "Zarvo/Templates/FpsView".</summary>
public interface IFpsView
{
    /// <summary>Shows the view, reading figures from <paramref name="host"/>.</summary>
    void Show(IDiagnosticsHost host);

    /// <summary>Hides the view.</summary>
    void Hide();
}
