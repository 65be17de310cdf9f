namespace RunningSum.Engine.Tweens;

/// <summary>Runs a callback once a number of seconds have passed: a tween that animates nothing.</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(TweenRunner runner, float seconds, Action callback) : base(runner, null, seconds)
    {
        Ease = Ease.Linear;
        SetOnComplete(callback);
    }

    protected override void Evaluate(float progress) { }
}
