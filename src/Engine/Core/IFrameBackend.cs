using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Core;

/// <summary>
/// What a platform back end does in a frame: deliver input before anything else and draw after the
/// frame's simulation. The headless back end does neither.
/// </summary>
public interface IFrameBackend
{
    /// <summary>Reads the platform's input and delivers pointer events to the scene's user interface.</summary>
    void ProcessInput(Scene scene);

    /// <summary>Draws the scene (and its user interface) and presents the frame.</summary>
    void Render(Scene scene);
}

/// <summary>A back end that reads no input and draws nothing.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    public void ProcessInput(Scene scene) { }

    public void Render(Scene scene) { }
}
