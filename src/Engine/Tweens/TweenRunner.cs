namespace RunningSum.Engine.Tweens;

/// <summary>Advances every running tween once per frame, on game or real time per tween.</summary>
public sealed partial class TweenRunner
{
    /// <summary>Advances tweens by this frame's game and real seconds.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        AdvanceAll(deltaTime, unscaledDeltaTime);
    }

    // Declared with an access modifier, so the build fails if its body in the other part goes missing.
    private partial void AdvanceAll(float deltaTime, float unscaledDeltaTime);
}
