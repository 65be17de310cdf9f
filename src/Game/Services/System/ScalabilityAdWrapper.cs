using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Services.Systems;

/// <summary>
/// Attribution events of the game.
/// NOTE: the ad and attribution SDK start and the level events they receive are still to be built; the
/// level end is accepted and dropped.
/// </summary>
public sealed class ScalabilityAdWrapper : Component
{
    /// <summary>A completed level; <paramref name="looped"/> tells that the level table has wrapped.</summary>
    public void OnLevelEnd(bool looped) { }
}
