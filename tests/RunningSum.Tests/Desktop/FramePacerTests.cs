using RunningSum.Desktop;

namespace RunningSum.Tests.Desktop;

/// <summary>The frame pacer on a clock the test moves: sleeps overshoot as the system's do, spins are short.</summary>
public sealed class FramePacerTests
{
    private const double Period = 1.0 / 60.0;

    /// <summary>Frame starts (seconds) for frames whose own work takes <paramref name="work"/> seconds each.</summary>
    private static List<double> FrameStarts(FakeClock clock, FramePacer pacer, params double[] work)
    {
        var starts = new List<double>();
        foreach (var w in work)
        {
            starts.Add(clock.Seconds);
            clock.Advance(w);
            pacer.Wait();
        }
        starts.Add(clock.Seconds);
        return starts;
    }

    [Fact]
    public void ShortFramesStartOnWholePeriodsFromTheFirst()
    {
        var clock = new FakeClock();
        var starts = FrameStarts(clock, new FramePacer(60, clock), 0.004, 0.005, 0.003, 0.006, 0.005);
        // The first Wait begins the schedule at the end of the first frame's work.
        for (var k = 2; k < starts.Count; k++)
            AssertOnSchedule(starts[k], starts[1], k - 1);
    }

    [Fact]
    public void AFrameALittleLongIsMadeUpByAShorterWaitAfterIt()
    {
        var clock = new FakeClock();
        // The third frame runs 4.3 ms past its period: the next starts at once, late, and waits less.
        var starts = FrameStarts(clock, new FramePacer(60, clock), 0.004, 0.005, 0.021, 0.004, 0.005, 0.004);
        Assert.Equal(starts[2] + 0.021, starts[3], 9);
        for (var k = 4; k < starts.Count; k++)
            AssertOnSchedule(starts[k], starts[1], k - 1);
    }

    private static void AssertOnSchedule(double start, double origin, int periods) =>
        Assert.InRange(start - origin - periods * Period, 0.0, FakeClock.SpinStep + 1e-9);

    [Fact]
    public void AFrameMoreThanAPeriodLateStartsANewScheduleInsteadOfABurst()
    {
        var clock = new FakeClock();
        var starts = FrameStarts(clock, new FramePacer(60, clock), 0.004, 0.004, 0.050, 0.004, 0.004);
        // The late frame is not followed by catch-up frames: the next starts at once, and the ones after
        // it a whole period apart from there.
        Assert.Equal(starts[2] + 0.050, starts[3], 9);
        for (var k = 4; k < starts.Count; k++)
            AssertOnSchedule(starts[k], starts[3], k - 3);
    }

    [Fact]
    public void ItSleepsWhileFarFromTheDeadlineAndSpinsOnlyNearIt()
    {
        var clock = new FakeClock();
        FrameStarts(clock, new FramePacer(60, clock), 0.004, 0.004);
        // About 12.7 ms to wait in the second frame: sleeps of 1.1 ms until 2 ms remain, then spins.
        Assert.InRange(clock.Sleeps, 9, 11);
        Assert.InRange(clock.Spins * FakeClock.SpinStep, 0.0, FramePacer.SpinBelow + FakeClock.SpinStep);
    }

    [Fact]
    public void TimeIntoAFrameCountsFromItsScheduledStart()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(60, clock);
        clock.Advance(0.004);
        Assert.Equal(0, pacer.SecondsIntoFrame);
        pacer.Wait();
        FrameStarts(clock, pacer, 0.004);
        clock.Advance(0.003);
        Assert.InRange(pacer.SecondsIntoFrame, 0.003, 0.003 + FakeClock.SpinStep + 1e-9);
        // A frame 4.3 ms past its period: the next one starts with that much of its own period gone.
        clock.Advance(0.021 - 0.003);
        pacer.Wait();
        clock.Advance(0.001);
        const double late = 0.021 - Period;
        Assert.InRange(pacer.SecondsIntoFrame, late + 0.001 - 1e-9, late + 0.001 + 2 * FakeClock.SpinStep + 1e-9);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void NoTargetNeverWaits(int framesPerSecond)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(framesPerSecond, clock);
        FrameStarts(clock, pacer, 0.001, 0.001, 0.001);
        Assert.Equal(0, pacer.Period);
        Assert.Equal(0, clock.Sleeps + clock.Spins);
        Assert.Equal(0, pacer.SecondsIntoFrame);
    }

    private sealed class FakeClock : IPacerClock
    {
        public const double SleepStep = 0.0011;
        public const double SpinStep = 0.000005;

        public double Seconds { get; private set; } = 100.0;

        public int Sleeps { get; private set; }

        public int Spins { get; private set; }

        public void Advance(double seconds) => Seconds += seconds;

        public void Sleep()
        {
            Sleeps++;
            Seconds += SleepStep;
        }

        public void Spin()
        {
            Spins++;
            Seconds += SpinStep;
        }
    }
}
