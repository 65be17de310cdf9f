namespace RunningSum.Engine.Core;

/// <summary>
/// Frame and physics time. Scaled ("game") time stops at a time scale of 0; unscaled time always runs.
/// Inside a physics step <see cref="DeltaTime"/> reads the fixed step, as physics-step callbacks expect.
/// </summary>
public sealed class GameClock
{
    private float _frameDeltaTime;

    /// <summary>Seconds of game time per physics step; 1/60 by default.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Longest frame step in seconds; longer real frames are cut to this. 1/3 by default.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>
    /// Factor from real to game time; 0 freezes game time, physics steps and game-time waits. While a
    /// <see cref="Stops"/> holder stops time, this reads and writes the scale to run at once the last holder
    /// has released, and the clock itself stands still (<see cref="EffectiveTimeScale"/> is 0). So code that
    /// saves the scale, sets 0 and later restores what it saved composes with the holders in either order.
    /// </summary>
    public float TimeScale
    {
        get => Stops.IsStopped ? Stops.ScaleToRestore : _timeScale;
        set
        {
            if (Stops.IsStopped)
                Stops.ScaleToRestore = value;
            else
                _timeScale = value;
        }
    }

    /// <summary>The factor this frame's game time actually runs at: 0 while any holder stops time, else <see cref="TimeScale"/>.</summary>
    public float EffectiveTimeScale => Stops.IsStopped ? 0f : _timeScale;

    /// <summary>The holders that stop game time now (a pause, a dialog, an ad).</summary>
    public TimeStop Stops { get; } = new();

    /// <summary>Stops game time on behalf of <paramref name="holder"/> (see <see cref="TimeStop"/>); false when it held already.</summary>
    public bool StopTime(object holder) => Stops.Hold(holder, _timeScale);

    /// <summary>
    /// Ends <paramref name="holder"/>'s stop; when it was the last holder, time runs again at the scale that
    /// was in force before the stop (or was set during it). False when it held nothing.
    /// </summary>
    public bool ReleaseTime(object holder)
    {
        if (!Stops.Release(holder))
            return false;
        if (!Stops.IsStopped)
            _timeScale = Stops.ScaleToRestore;
        return true;
    }

    /// <summary>Frames per second the host aims for; 60 by default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game seconds of this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDeltaTime;

    /// <summary>Real seconds of this frame, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up: this frame's time, or inside a physics step the time of that step.</summary>
    public float Time => (float)(InPhysicsStep ? FixedTimeDouble : TimeDouble);

    /// <summary>
    /// <see cref="Time"/> in double precision. Rules that compare or subtract times use it: after 2^18 s
    /// (about 73 hours) a single-precision clock steps in 1/32 s, longer than a frame.
    /// </summary>
    public double TimeAsDouble => InPhysicsStep ? FixedTimeDouble : TimeDouble;

    /// <summary><see cref="UnscaledTime"/> in double precision.</summary>
    public double UnscaledTimeAsDouble => UnscaledTimeDouble;

    /// <summary>Real seconds (capped per frame) since start-up.</summary>
    public float UnscaledTime => (float)UnscaledTimeDouble;

    /// <summary>Real seconds since start-up, not capped.</summary>
    public float RealtimeSinceStartup => (float)RealtimeDouble;

    /// <summary>Real seconds since start-up, not capped, in double precision (exact over long runs).</summary>
    public double RealtimeSinceStartupAsDouble => RealtimeDouble;

    /// <summary>Frames begun since start-up; 0 during the first frame.</summary>
    public int FrameCount { get; private set; } = -1;

    /// <summary>True while physics-step callbacks and the physics world step run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double TimeDouble { get; private set; }
    internal double UnscaledTimeDouble { get; private set; }
    internal double RealtimeDouble { get; private set; }
    internal double FixedTimeDouble { get; set; }

    /// <summary>
    /// Moves every clock forward by <paramref name="seconds"/> without a frame, as if the process had run
    /// that long: a headless host uses it to test what a long session does to time-based code.
    /// </summary>
    internal void Advance(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds))
            return;
        TimeDouble += seconds;
        UnscaledTimeDouble += seconds;
        RealtimeDouble += seconds;
        FixedTimeDouble += seconds;
    }

    /// <summary>Starts a frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    internal void BeginFrame(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
            realSeconds = 0;
        FrameCount++;
        RealtimeDouble += realSeconds;
        var capped = Math.Min(realSeconds, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        UnscaledTimeDouble += capped;
        _frameDeltaTime = (float)(capped * Math.Max(0f, EffectiveTimeScale));
        TimeDouble += _frameDeltaTime;
    }
}
