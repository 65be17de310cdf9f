using RunningSum.Engine.Core;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>Several holders stopping game time: it runs again only when all have released, at the scale in force before.</summary>
public sealed class TimeStopTests
{
    /// <summary>
    /// Steps separated by spaces, applied to a clock running at 0.5: "+A" A holds, "-A" A releases, "=2" the
    /// time scale is set to 2 (as a dialog that saves the scale, sets 0 and restores it would). Expected:
    /// the scale the clock runs at, and the scale it reports (the one it returns to once released).
    /// </summary>
    [Theory]
    [InlineData("+A -A", 0.5f, 0.5f)]
    [InlineData("+A +B -A", 0f, 0.5f)]
    [InlineData("+A +B -A -B", 0.5f, 0.5f)]
    [InlineData("+A +B -B -A", 0.5f, 0.5f)]
    [InlineData("+A +A -A", 0.5f, 0.5f)]
    [InlineData("-A", 0.5f, 0.5f)]
    [InlineData("+A -B", 0f, 0.5f)]
    [InlineData("+A -A -A +B", 0f, 0.5f)]
    [InlineData("+A =2", 0f, 2f)]
    [InlineData("+A =2 -A", 2f, 2f)]
    [InlineData("+A +B =1 -A =3 -B", 3f, 3f)]
    [InlineData("+A -A =1 +B -B", 1f, 1f)]
    // A dialog that writes the scale itself, opened during a pause and closed after it, and the other way round.
    [InlineData("+A =0 =0.5 -A", 0.5f, 0.5f)]
    [InlineData("+A =0 -A", 0f, 0f)]
    [InlineData("=0 +A =0.5 -A", 0.5f, 0.5f)]
    [InlineData("=0 +A -A", 0f, 0f)]
    public void TimeRunsAgainOnlyWhenEveryHolderHasReleased(string steps, float runsAt, float reports)
    {
        var clock = new GameClock { TimeScale = 0.5f };
        var holders = new Dictionary<string, object>();
        foreach (var step in steps.Split(' '))
        {
            var name = step[1..];
            switch (step[0])
            {
                case '+': clock.StopTime(holders.TryGetValue(name, out var a) ? a : holders[name] = new object()); break;
                case '-': clock.ReleaseTime(holders.TryGetValue(name, out var b) ? b : holders[name] = new object()); break;
                default: clock.TimeScale = float.Parse(name, System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        Assert.True(runsAt == clock.EffectiveTimeScale, "after \"" + steps + "\" the clock runs at " + clock.EffectiveTimeScale + ", not " + runsAt);
        Assert.True(reports == clock.TimeScale, "after \"" + steps + "\" the clock reports " + clock.TimeScale + ", not " + reports);
    }

    [Fact]
    public void StoppedTimeFreezesGameTimeWhileRealTimeGoesOn()
    {
        var host = new Hosting.HeadlessHost { FrameSeconds = 0.1 };
        var clock = host.Scene.Clock;
        var holder = new object();
        host.Run(1);
        var gameBefore = clock.Time;
        var realBefore = clock.UnscaledTime;

        Assert.True(clock.StopTime(holder));
        host.Run(5);
        Assert.Equal(gameBefore, clock.Time);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.True(clock.UnscaledTime > realBefore + 0.45f, "real time stood still too");

        Assert.True(clock.ReleaseTime(holder));
        host.Run(1);
        Assert.True(clock.Time > gameBefore, "game time did not run again after the release");
    }
}
