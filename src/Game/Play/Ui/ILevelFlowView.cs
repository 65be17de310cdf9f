using RunningSum.Game.Play.Runner;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// What the in-game interface reads of the level flow, and the one thing it asks of it: the bar, the hint,
/// the failure caption and puff and the pause panel see the flow through this, so the interface needs nothing
/// of the flow that builds it.
/// </summary>
public interface ILevelFlowView
{
    /// <summary>The stored level index (0 is the first level).</summary>
    int LevelIndex { get; }

    /// <summary>Whether the attempt is over (lost or won) and the flow waits for the next one.</summary>
    bool IsGameOver { get; }

    /// <summary>The runner of the level being played, or null between levels.</summary>
    Player? CurrentPlayer { get; }

    /// <summary>The goal of the level being played, or null between levels.</summary>
    Goal? Goal { get; }

    /// <summary>Whether vibration is on (true where the flow has no system service).</summary>
    bool VibrationEnabled { get; }

    /// <summary>Switches vibration on or off.</summary>
    void ToggleVibration();
}
