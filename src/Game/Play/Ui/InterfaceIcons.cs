using RunningSum.Engine.Ui;
using RunningSum.Game.Play.Ui.Screens;

namespace RunningSum.Game.Play.Ui;

/// <summary>
/// The painted icons of the game's interface, one set per scene. Painting them takes tens of milliseconds
/// and needs no scene, so the program starts it on a worker thread (<see cref="PaintAsync"/>) while the window
/// opens and hands the set to the scene builder; without one the builder paints them itself.
/// </summary>
public sealed record InterfaceIcons(Sprite VibrationOn, Sprite VibrationOff, Sprite SoundOn, Sprite SoundOff, Sprite Hand, Sprite Pause, Sprite LevelComplete)
{
    public static InterfaceIcons Paint() => new(VibrationIcons.CreateOn(), VibrationIcons.CreateOff(), SoundIcons.CreateOn(), SoundIcons.CreateOff(),
        HandIcon.Create(), PauseIcon.Create(), LevelCompleteBadge.Create());

    /// <summary>Paints the set on the thread pool.</summary>
    public static Task<InterfaceIcons> PaintAsync() => Task.Run(Paint);
}
