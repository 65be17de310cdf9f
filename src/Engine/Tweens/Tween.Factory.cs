using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

public abstract partial class Tween
{
    /// <summary>An empty sequence that starts playing in <paramref name="scene"/>; fill it in the same frame.</summary>
    public static Sequence Sequence(Scene scene) => new(scene.Tweens);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of game time (real time with <paramref name="realTime"/>).</summary>
    public static DelayedCall DelayedCall(Scene scene, float seconds, Action callback, bool realTime = false)
    {
        var call = new DelayedCall(scene.Tweens, seconds, callback);
        call.IsRealTime = realTime;
        return call;
    }

    /// <summary>Drives a float from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static FloatTween To(Scene scene, float from, float to, float duration, Action<float> setter) =>
        new(scene.Tweens, from, to, duration, setter);
}
