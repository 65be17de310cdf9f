namespace RunningSum.Engine.Hosting;

/// <summary>
/// What a run measures for its report: frame times and allocations. Registered as a scene service by the
/// program; the game marks the frames spent in play.
/// </summary>
public sealed class RunStatistics
{
    // Frame times in buckets of 0.01 ms up to 10 s: quantiles without keeping every frame, so a run of
    // any length takes fixed memory and recording allocates nothing.
    private const double BucketMs = 0.01;
    private readonly int[] _buckets = new int[1_000_001];
    private int _frameCount;
    private double _totalMs;

    /// <summary>Bytes allocated on the main thread during frames spent wholly in play.</summary>
    public long AllocatedBytes { get; set; }

    /// <summary>Frames over which <see cref="AllocatedBytes"/> was measured.</summary>
    public long AllocationFrames { get; set; }

    public int FrameCount => _frameCount;

    /// <summary>True while a level is being played (set by the game); allocations are measured only then.</summary>
    public bool Playing { get; set; }

    /// <summary>Records the wall-clock duration of one frame in milliseconds.</summary>
    public void RecordFrame(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0)
            milliseconds = 0;
        var bucket = (int)Math.Min(_buckets.Length - 1, Math.Round(milliseconds / BucketMs));
        _buckets[bucket]++;
        _frameCount++;
        _totalMs += milliseconds;
        if (milliseconds > LongestFrameMilliseconds)
            LongestFrameMilliseconds = milliseconds;
    }

    /// <summary>The longest frame recorded, in milliseconds (0 without frames).</summary>
    public double LongestFrameMilliseconds { get; private set; }

    /// <summary>Milliseconds from the process's start to its first frame on screen; null when nothing was shown (headless).</summary>
    public double? FirstFrameMilliseconds { get; set; }

    /// <summary>The frame-time quantile (0..1) in milliseconds (to 0.01 ms), 0 without frames.</summary>
    public double FrameTimeQuantile(double q)
    {
        if (_frameCount == 0)
            return 0;
        var rank = (long)Math.Clamp(Math.Ceiling(q * _frameCount), 1, _frameCount);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank)
                return i * BucketMs;
        }
        return (_buckets.Length - 1) * BucketMs;
    }

    public double TotalFrameMilliseconds => _totalMs;
}
