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

    /// <summary>Factor from real to game time; 0 freezes game time, physics steps and game-time waits.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the host aims for; 60 by default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game seconds of this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDeltaTime;

    /// <summary>Real seconds of this frame, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up: this frame's time, or inside a physics step the time of that step.</summary>
    public float Time => (float)(InPhysicsStep ? FixedTimeDouble : TimeDouble);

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
        _frameDeltaTime = (float)(capped * Math.Max(0f, TimeScale));
        TimeDouble += _frameDeltaTime;
    }
}
