namespace RunningSum.Engine.Tweens;

/// <summary>Easing curves: how a tween's progress (0 to 1) maps to its value's progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InQuint,
    /// <summary>Overshoots the end by about 10 % before settling (overshoot 1.70158).</summary>
    OutBack,
}
