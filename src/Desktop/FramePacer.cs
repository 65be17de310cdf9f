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
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _deadline = double.NaN;

    /// <param name="framesPerSecond">The target; 0 or less does not wait at all.</param>
    public FramePacer(int framesPerSecond) => Period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;

    /// <summary>Seconds per frame; 0 when unlimited.</summary>
    public double Period { get; }

    /// <summary>Waits until the current frame's period is over.</summary>
    public void Wait()
    {
        if (Period <= 0)
            return;
        var now = _clock.Elapsed.TotalSeconds;
        if (double.IsNaN(_deadline) || now - _deadline > Period)
        {
            // First frame, or too far behind to catch up: the next frame starts now.
            _deadline = now;
            return;
        }
        _deadline += Period;
        while (true)
        {
            var remaining = _deadline - _clock.Elapsed.TotalSeconds;
            if (remaining <= 0)
                return;
            if (remaining > 0.002)
                Thread.Sleep(1);
            else
                Thread.SpinWait(64);
        }
    }
}
