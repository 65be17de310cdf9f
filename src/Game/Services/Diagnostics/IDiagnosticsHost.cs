namespace RunningSum.Game.Services.Diagnostics;

/// <summary>
/// What the diagnostics overlays read from and ask of their owner, the system service: the stored A/B
/// groups, the render resolution, the frame-rate overlay and the ad SDK's mediation debugger.
/// </summary>
public interface IDiagnosticsHost
{
    /// <summary>The stored A/B group value of test slot <paramref name="index"/>, or null.</summary>
    string? GetTestGroupRawValue(int index);

    /// <summary>Width of the render resolution, pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the render resolution, pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Dots per inch of the render resolution.</summary>
    float ScreenDpi { get; }

    /// <summary>Opens the ad SDK's mediation debugger.</summary>
    void ShowMediationDebugger();

    /// <summary>Shows or hides the frame-rate overlay, creating it on first use.</summary>
    void SetEnableFpsView(bool enabled);
}
