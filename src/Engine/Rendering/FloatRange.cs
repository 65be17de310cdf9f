namespace RunningSum.Engine.Rendering;

/// <summary>A range of values; each use picks a uniform value in [Min, Max].</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value);

    public float Lerp(float t) => Min + (Max - Min) * t;
}
