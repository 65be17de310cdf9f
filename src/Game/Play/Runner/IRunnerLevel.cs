using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Runner;

/// <summary>The level as its runner sees it: where it stands, and whom the runner tells when it ends.</summary>
public interface IRunnerLevel
{
    /// <summary>The level's node; the runner's position is measured from it.</summary>
    Node Node { get; }

    /// <summary>The runner has finished its goal sequence: the level is complete.</summary>
    void GameOver();

    /// <summary>The runner broke or dropped: the level failed, with <paramref name="waitSeconds"/> before the replay.</summary>
    void Failed(float waitSeconds);

    /// <summary>Refreshes the colour of every enemy still switched on against the runner's current number.</summary>
    void UpdateEnemyMaterial();
}
