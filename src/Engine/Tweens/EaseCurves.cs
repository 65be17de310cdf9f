namespace RunningSum.Engine.Tweens;

/// <summary>The easing functions of Robert Penner ("Robert Penner's Easing Equations", 2001).</summary>
public static class EaseCurves
{
    /// <summary>Overshoot of <see cref="Ease.OutBack"/>: about 10 % past the end value.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased value of <paramref name="t"/> in [0, 1]: 0 at 0 and 1 at 1; <see cref="Ease.OutBack"/>
    /// rises above 1 in between.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                if (t < 0.5f)
                    return 2f * t * t;
                var u = -2f * t + 2f;
                return 1f - u * u * 0.5f;
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutBack:
                var s = t - 1f;
                return 1f + (BackOvershoot + 1f) * s * s * s + BackOvershoot * s * s;
            default:
                return t;
        }
    }
}
