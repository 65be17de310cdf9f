namespace RunningSum.Game.Play.Autoplay;

/// <summary>
/// Where to steer along a level: from each start z on, the runner heads for the waypoint's x until the next
/// waypoint begins. Positions are world units in the level's frame.
/// </summary>
public sealed class LanePlan
{
    private readonly float[] _startZ;
    private readonly float[] _targetX;

    /// <param name="startZ">Ascending z at which each waypoint begins; the first is usually 0.</param>
    /// <param name="targetX">The x to head for from each start on.</param>
    public LanePlan(float[] startZ, float[] targetX)
    {
        if (startZ.Length != targetX.Length)
            throw new ArgumentException("Every waypoint needs a start and a target.");
        _startZ = startZ;
        _targetX = targetX;
    }

    /// <summary>A plan that never steers away from x = 0.</summary>
    public static LanePlan Straight { get; } = new([0f], [0f]);

    public int Count => _startZ.Length;

    public float StartZ(int i) => _startZ[i];

    public float TargetX(int i) => _targetX[i];

    /// <summary>The x to head for at <paramref name="z"/>; the first waypoint's before it begins.</summary>
    public float TargetAt(float z)
    {
        if (_startZ.Length == 0)
            return 0f;
        var i = 0;
        while (i + 1 < _startZ.Length && _startZ[i + 1] <= z)
            i++;
        return _targetX[i];
    }

    /// <summary>The same plan for a course mirrored across the road's centre line.</summary>
    public LanePlan Mirrored()
    {
        var x = new float[_targetX.Length];
        for (var i = 0; i < x.Length; i++)
            x[i] = -_targetX[i];
        return new LanePlan((float[])_startZ.Clone(), x);
    }

    /// <inheritdoc />
    public override string ToString()
    {
        var parts = new string[_startZ.Length];
        for (var i = 0; i < parts.Length; i++)
            parts[i] = _startZ[i].ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + ":"
                + _targetX[i].ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(" ", parts);
    }
}
