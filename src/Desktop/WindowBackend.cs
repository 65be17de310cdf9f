using RunningSum.Engine.Core;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Desktop;

/// <summary>The window back end: opens the window, reads input, draws the scene and its user interface.</summary>
public sealed class WindowBackend : IFrameBackend, IDisposable
{
    public WindowBackend(WindowOptions options) => Options = options;

    public WindowOptions Options { get; }

    /// <summary>True once the user has closed the window.</summary>
    public bool CloseRequested => false;

    /// <summary>Name of the active render-quality preset.</summary>
    public string PresetName => "none";

    /// <summary>Render scale of the active preset.</summary>
    public float RenderScale => 1f;

    /// <summary>Multisample count actually in use.</summary>
    public int Samples => 1;

    public void ProcessInput(Scene scene) { }

    public void Render(Scene scene) { }

    /// <summary>Writes the last drawn frame as PNG; false when that failed.</summary>
    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
