using System.Diagnostics;

namespace RunningSum.Desktop;

/// <summary>
/// Holds the frame rate at a target by waiting at the end of each frame until the next frame is due.
/// Deadlines advance by whole periods, so a frame that ran a little long is made up by a shorter wait
/// after it and the average rate stays on target; a frame more than one period late starts a new
/// schedule instead of a burst of catch-up frames. Sleeps while far from the deadline, then spins, as
/// the system's sleep overshoots by about a millisecond.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Closer than this to the deadline the pacer spins instead of sleeping, seconds.</summary>
    internal const double SpinBelow = 0.002;

    private readonly IPacerClock _clock;
    private double _deadline = double.NaN;

    /// <param name="framesPerSecond">The target; 0 or less does not wait at all.</param>
    public FramePacer(int framesPerSecond)
        : this(framesPerSecond, new SystemPacerClock())
    {
    }

    /// <param name="framesPerSecond">The target; 0 or less does not wait at all.</param>
    /// <param name="clock">The time, the sleep and the spin the pacer waits with.</param>
    internal FramePacer(int framesPerSecond, IPacerClock clock)
    {
        Period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        _clock = clock;
    }

    /// <summary>Seconds per frame; 0 when unlimited.</summary>
    public double Period { get; }

    /// <summary>Seconds since the current frame's period began (0 when unlimited or before the first frame ended).</summary>
    public double SecondsIntoFrame => Period <= 0 || double.IsNaN(_deadline) ? 0 : Math.Max(0, _clock.Seconds - _deadline);

    /// <summary>Waits until the current frame's period is over.</summary>
    public void Wait()
    {
        if (Period <= 0)
            return;
        var now = _clock.Seconds;
        // The frame that ends now began at _deadline; it was due to end a period later.
        if (double.IsNaN(_deadline) || now - (_deadline + Period) > Period)
        {
            // First frame, or more than a period behind: the next frame starts now.
            _deadline = now;
            return;
        }
        _deadline += Period;
        while (true)
        {
            var remaining = _deadline - _clock.Seconds;
            if (remaining <= 0)
                return;
            if (remaining > SpinBelow)
                _clock.Sleep();
            else
                _clock.Spin();
        }
    }
}

/// <summary>What a <see cref="FramePacer"/> waits with: a steady clock, a short sleep and a shorter spin.</summary>
internal interface IPacerClock
{
    /// <summary>Seconds on a steady clock.</summary>
    double Seconds { get; }

    /// <summary>Gives the processor away for about a millisecond.</summary>
    void Sleep();

    /// <summary>Busy-waits for a few microseconds.</summary>
    void Spin();
}

/// <summary>The real clock: a stopwatch, the thread's sleep and spin.</summary>
internal sealed class SystemPacerClock : IPacerClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;

    /// <inheritdoc />
    public void Sleep() => Thread.Sleep(1);

    /// <inheritdoc />
    public void Spin() => Thread.SpinWait(64);
}
