using RunningSum.Engine.Core;

namespace RunningSum.Engine.Routines;

/// <summary>What a waiting routine asks each frame.</summary>
public readonly struct WaitContext
{
    internal WaitContext(GameClock clock, RoutinePhase phase)
    {
        Clock = clock;
        Phase = phase;
    }

    public GameClock Clock { get; }

    public RoutinePhase Phase { get; }
}

/// <summary>Something a routine can wait on: it is resumed once <see cref="KeepWaiting"/> returns false.</summary>
public interface IWait
{
    bool KeepWaiting(WaitContext context);
}

/// <summary>When routines resume: after the frame's callbacks, or after rendering.</summary>
public enum RoutinePhase
{
    Frame,
    EndOfFrame,
}

/// <summary>Waits a number of game seconds (stands still at time scale 0). Resumes on the first frame at or past its end.</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly double _seconds;
    private double _end = double.NaN;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    public bool KeepWaiting(WaitContext context)
    {
        var now = context.Clock.TimeDouble;
        if (double.IsNaN(_end))
            _end = now + _seconds;
        // A tiny tolerance so that 0.1 + 0.1 counts as 0.2 seconds despite binary rounding.
        return now < _end - 1e-6;
    }

    internal void Arm(GameClock clock) => _end = clock.TimeDouble + _seconds;
}

/// <summary>Waits a number of real seconds, also while game time is frozen.</summary>
public sealed class WaitForSecondsRealtime : IWait
{
    private readonly double _seconds;
    private double _end = double.NaN;

    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;

    public bool KeepWaiting(WaitContext context)
    {
        var now = context.Clock.UnscaledTimeDouble;
        if (double.IsNaN(_end))
            _end = now + _seconds;
        return now < _end - 1e-6;
    }

    internal void Arm(GameClock clock) => _end = clock.UnscaledTimeDouble + _seconds;
}

/// <summary>Waits until a condition holds; the condition is asked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool KeepWaiting(WaitContext context) => !_condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : IWait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    public bool KeepWaiting(WaitContext context) => _condition();
}

/// <summary>Resumes the routine after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : IWait
{
    public static readonly WaitForEndOfFrame Instance = new();

    public bool KeepWaiting(WaitContext context) => context.Phase != RoutinePhase.EndOfFrame;
}
