using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>Fluent settings of a tween; each returns the tween itself. Set them in the frame the tween is made.</summary>
public static class TweenSettings
{
    /// <summary>Sets the easing curve.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (−1: endlessly). An endless tween cannot join a sequence.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.Started)
            throw new InvalidOperationException("Loops cannot change once a tween has begun to play.");
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>Advances on real (unscaled) time when <paramref name="realTime"/> is true, else on game time. Ignored inside a sequence.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime) where T : Tween
    {
        tween.IsRealTime = realTime;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop; start values are read after the wait.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.Started || tween.Parent is not null)
            throw new InvalidOperationException("The delay cannot change once a tween has begun to play or joined a sequence.");
        tween.Delay = MathF.Max(0f, seconds);
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> when the tween completes (not when it is killed). Replaces an earlier one.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnComplete(callback);
        return tween;
    }

    /// <summary>Ties the tween's life to <paramref name="node"/>: it is killed silently when the node is destroyed.</summary>
    public static T SetLink<T>(this T tween, Node node) where T : Tween
    {
        tween.Target = node;
        return tween;
    }
}
