namespace RunningSum.Game.Services.Systems;

/// <summary>The diagnostics menu as the system service opens it: a component of the menu template's instance.</summary>
public interface IDebugMenu
{
    /// <summary>Called once, right after the menu has been created, with the service it reports on.</summary>
    void ManualStart(SystemService systemService);

    /// <summary>Opens the menu.</summary>
    void Show();
}

/// <summary>The frame-rate view: a component of the instance of the template at "Zarvo/Templates/FpsView".</summary>
public interface IFpsView
{
    /// <summary>Shows the view, reading figures from <paramref name="systemService"/>.</summary>
    void Show(SystemService systemService);

    /// <summary>Hides the view.</summary>
    void Hide();
}
