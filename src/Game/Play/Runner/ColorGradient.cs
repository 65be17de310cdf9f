using RunningSum.Engine.Rendering;

namespace RunningSum.Game.Play.Runner;

/// <summary>A colour gradient over [0, 1] given by colour keys at increasing positions, blended linearly between them.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color4 Color)[] _keys;

    /// <param name="keys">At least one key; positions in [0, 1], increasing.</param>
    public ColorGradient(params (float Time, Color4 Color)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A gradient needs at least one colour key.", nameof(keys));
        _keys = keys;
    }

    /// <summary>Red, orange, yellow, green, blue, violet: the goal's panels from first to last.</summary>
    public static ColorGradient Rainbow() => new(
        (0f, Color4.FromBytes(255, 82, 82)),
        (0.2f, Color4.FromBytes(255, 160, 50)),
        (0.4f, Color4.FromBytes(255, 222, 60)),
        (0.6f, Color4.FromBytes(90, 210, 100)),
        (0.8f, Color4.FromBytes(70, 150, 255)),
        (1f, Color4.FromBytes(170, 100, 240)));

    /// <summary>The colour at <paramref name="time"/>, clamped to [0, 1].</summary>
    public Color4 Evaluate(float time)
    {
        if (time <= _keys[0].Time)
            return _keys[0].Color;
        for (var i = 1; i < _keys.Length; i++)
        {
            if (time <= _keys[i].Time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color4.Lerp(c0, c1, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
            }
        }
        return _keys[^1].Color;
    }
}
