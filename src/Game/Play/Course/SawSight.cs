namespace RunningSum.Game.Play.Course;

/// <summary>
/// Keeps only the saws within the camera's sight spinning: the saws sorted along the road (+z) and a window
/// from <see cref="Behind"/> units behind the camera to <see cref="Ahead"/> units ahead of it, moved as the
/// camera moves, so a frame touches the saws that enter or leave it and no others. A blade past the fog's
/// end is drawn in the fog's colour, so holding it changes nothing on screen; the spin has no part in play.
/// </summary>
public sealed class SawSight
{
    /// <summary>World units along z ahead of the camera within which blades turn: past the fog's end (180).</summary>
    public const float Ahead = 200f;

    /// <summary>World units along z behind the camera within which blades turn, for shadows cast forward.</summary>
    public const float Behind = 30f;

    private readonly Saw[] _saws;
    private readonly float[] _z;
    private int _first;
    private int _end;

    /// <summary>Takes the level's saws at their world positions now (the course does not move) and holds them all.</summary>
    public SawSight(IReadOnlyList<Saw> saws)
    {
        _saws = new Saw[saws.Count];
        _z = new float[saws.Count];
        for (var i = 0; i < _saws.Length; i++)
        {
            _saws[i] = saws[i];
            _z[i] = saws[i].Node.Position.Z;
            saws[i].SetSpinning(false);
        }
        Array.Sort(_z, _saws);
    }

    /// <summary>The saws, sorted along z.</summary>
    public IReadOnlyList<Saw> Saws => _saws;

    /// <summary>Moves the window to a camera at <paramref name="cameraZ"/> (world z): saws entering it turn, saws leaving it stop.</summary>
    public void Update(float cameraZ)
    {
        if (!float.IsFinite(cameraZ))
            return;
        var low = cameraZ - Behind;
        var high = cameraZ + Ahead;
        // The window [_first, _end) only slides, so each saw is touched when it enters or leaves it.
        while (_end > _first && _z[_end - 1] > high)
            Set(--_end, false);
        while (_first < _end && _z[_first] < low)
            Set(_first++, false);
        if (_first == _end)
        {
            // Empty (the camera jumped past it): start again where the sight begins.
            while (_first > 0 && _z[_first - 1] >= low)
                _first--;
            while (_first < _saws.Length && _z[_first] < low)
                _first++;
            _end = _first;
        }
        while (_end < _saws.Length && _z[_end] <= high)
            Set(_end++, true);
        while (_first > 0 && _z[_first - 1] >= low)
            Set(--_first, true);
    }

    private void Set(int index, bool spinning)
    {
        var saw = _saws[index];
        if (!saw.IsDestroyed)
            saw.SetSpinning(spinning);
    }
}
