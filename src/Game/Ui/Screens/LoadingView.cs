using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Ui;

/// <summary>
/// The loading view shown before the first level when the A/B group asks for it.
/// NOTE: the gauge and its screen are still to be built; the wait ends at once.
/// </summary>
public sealed class LoadingView : Component
{
    /// <summary>A routine that ends when the gauge is full.</summary>
    public IEnumerator<object?> WaitForComplete()
    {
        yield break;
    }
}
