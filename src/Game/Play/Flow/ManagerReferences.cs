using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Cameras;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;
using RunningSum.Game.Play.Ui.Screens;
using RunningSum.Game.Services.Ads;
using RunningSum.Game.Services.Systems;

namespace RunningSum.Game.Play.Flow;

/// <summary>The scene references of the game manager, set by the composition root.</summary>
public sealed class ManagerReferences
{
    /// <summary>The level-complete label; hidden except after a completed level.</summary>
    public Node? CompleteLabel { get; init; }

    public CameraManager? CameraManager { get; init; }

    public Goal? Goal { get; init; }

    public SystemService? SystemService { get; init; }

    /// <summary>Parent node of the current level instance.</summary>
    public Node? LevelRoot { get; init; }

    public InputManager? InputManager { get; init; }

    public ScalabilityAdWrapper? ScalabilityAdWrapper { get; init; }

    public NoConnectionWindow? NoConnectionWindow { get; init; }

    /// <summary>Image of the vibration toggle button.</summary>
    public Image? VibrationImage { get; init; }

    public Sprite? VibrationIcon { get; init; }

    public Sprite? NoVibrationIcon { get; init; }

    /// <summary>The level label.</summary>
    public UiText? LevelText { get; init; }

    public LoadingView? LoadingView { get; init; }

    /// <summary>Level table override for makers and tests; empty plays the A/B table.</summary>
    public string? LevelTableName { get; init; }

    /// <summary>The pieces level templates may name; the game's default set when null.</summary>
    public PieceRegistry? Pieces { get; init; }
}
