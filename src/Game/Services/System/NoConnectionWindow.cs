using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// The overlay shown after a completed level while no network is reachable.
/// NOTE: the overlay itself is still to be built; the network counts as present, so it never shows.
/// </summary>
public sealed class NoConnectionWindow : Component
{
    /// <summary>True while the overlay is shown; the game waits on it.</summary>
    public bool visible => false;

    /// <summary>Prepares the overlay; <paramref name="mode"/> selects its variant.</summary>
    public void Init(int mode) { }

    /// <summary>Per-frame check of the network; nothing to do while the network counts as present.</summary>
    public void ManualUpdate() { }

    /// <summary>Shows the overlay when no network is reachable; false, since the network counts as present.</summary>
    public bool TryShow() => false;
}
