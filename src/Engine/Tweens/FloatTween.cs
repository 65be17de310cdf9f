namespace RunningSum.Engine.Tweens;

/// <summary>Drives any float (an alpha, a fill amount) from a start to an end value through a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly Action<float> _setter;

    internal FloatTween(TweenRunner runner, float from, float to, float duration, Action<float> setter)
        : base(runner, null, duration)
    {
        StartValue = from;
        EndValue = to;
        _setter = setter;
    }

    public float StartValue { get; }

    public float EndValue { get; }

    protected override void Evaluate(float progress) =>
        _setter(StartValue + (EndValue - StartValue) * EaseCurves.Evaluate(Ease, progress));
}
