namespace RunningSum.Game.Play.Runner;

/// <summary>
/// The camera shakes a runner asks for when it hits something. The runner knows only this, so the camera that
/// follows the runner can name it without the two folders naming each other.
/// </summary>
public interface ICameraShake
{
    /// <summary>A light shake, for each goal panel the runner hits.</summary>
    void ShakeWeak();

    /// <summary>A hard shake, for a fight the runner lost.</summary>
    void ShakeStrong();
}
