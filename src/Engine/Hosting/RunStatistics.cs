namespace RunningSum.Engine.Hosting;

/// <summary>One level attempt as the run report lists it.</summary>
public sealed record LevelRecord(
    int Index,
    int TableEntry,
    string Outcome,
    string? Cause,
    int FinalNumber,
    int PanelsBroken,
    double Duration,
    int Frames);

/// <summary>
/// What a run measures for its report: level attempts, frame times and allocations. Registered as a scene
/// service by the program; the game records level ends into it.
/// </summary>
public sealed class RunStatistics
{
    private readonly List<LevelRecord> _levels = new();
    private double[] _frameMs = new double[4096];
    private int _frameCount;

    public IReadOnlyList<LevelRecord> Levels => _levels;

    /// <summary>Level ends (completed or failed) recorded so far.</summary>
    public int LevelEnds => _levels.Count;

    /// <summary>Bytes allocated on the main thread during measured play frames.</summary>
    public long AllocatedBytes { get; set; }

    /// <summary>Frames over which <see cref="AllocatedBytes"/> was measured.</summary>
    public long AllocationFrames { get; set; }

    public int FrameCount => _frameCount;

    public void RecordLevel(LevelRecord record) => _levels.Add(record);

    /// <summary>Records the wall-clock duration of one frame in milliseconds.</summary>
    public void RecordFrame(double milliseconds)
    {
        if (_frameCount == _frameMs.Length)
            Array.Resize(ref _frameMs, _frameMs.Length * 2);
        _frameMs[_frameCount++] = milliseconds;
    }

    /// <summary>The frame-time quantile (0..1) in milliseconds, 0 without frames.</summary>
    public double FrameTimeQuantile(double q)
    {
        if (_frameCount == 0)
            return 0;
        var sorted = new double[_frameCount];
        Array.Copy(_frameMs, sorted, _frameCount);
        Array.Sort(sorted);
        var index = (int)Math.Clamp(Math.Ceiling(q * _frameCount) - 1, 0, _frameCount - 1);
        return sorted[index];
    }

    public double TotalFrameMilliseconds
    {
        get
        {
            double sum = 0;
            for (var i = 0; i < _frameCount; i++)
                sum += _frameMs[i];
            return sum;
        }
    }
}
