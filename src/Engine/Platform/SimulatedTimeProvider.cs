using RunningSum.Engine.Core;

namespace RunningSum.Engine.Platform;

/// <summary>
/// Wall-clock time that follows a scene's simulated real time: the moment of creation plus the real
/// seconds the clock has advanced. Headless runs use it, so that durations measured in wall-clock time
/// (level times, intervals between pulses) agree with the simulated frames instead of with how fast the
/// machine steps them.
/// </summary>
public sealed class SimulatedTimeProvider : TimeProvider
{
    private readonly GameClock _clock;
    private readonly DateTimeOffset _origin;

    public SimulatedTimeProvider(GameClock clock, DateTimeOffset? origin = null)
    {
        _clock = clock;
        _origin = origin ?? DateTimeOffset.UtcNow;
    }

    public override DateTimeOffset GetUtcNow() => _origin.AddSeconds(_clock.RealtimeSinceStartupAsDouble);
}
