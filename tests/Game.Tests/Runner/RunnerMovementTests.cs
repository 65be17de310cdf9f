/*
 * Steps a runner along a short level and checks its forward speed, jump arc, landing hop,
 * steering, fall from the road, and the sound and effect tied to its number. Most scene tests
 * start from WithMultiplier, some with a ramp in the road, then advance by frames until the wanted
 * state appears. Distances are compared per frame, since one frame is one physics step. Expected
 * values come from the base speed 0.2 and the multiplier, so changing either in the setup changes
 * the numbers below.
 */
using System.Numerics;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Tests.Flow;

namespace RunningSum.Game.Tests.Runner;

public class RunnerMovementTests
{
    /// <summary>A ramp across the road at z = 3 with an arc of peak height 1 at distance 2.</summary>
    private const string Ramp = "{\"piece\":\"ramp\",\"position\":[0,0,3],\"scale\":[3,1,1],\"_peakHeight\":1,\"_peakDistance\":2}";

    /// <summary>
    /// Starts the level and then calls Init on its player with the wanted multiplier, so a step on
    /// the road is 0.2 × multiplier. The nodes are JSON pieces placed in the level.
    /// </summary>
    private static FlowScenario WithMultiplier(float multiplier, params string[] nodes)
    {
        var s = FlowScenario.Start(new LevelFixture(StartNumber: 50, Speed: 0.2f, GoalDistance: 30f, Nodes: nodes));
        s.Player.Init(s.Level, 1000, 2f, 1f, s.Manager.SystemService!, s.Handles.CameraManager, multiplier);
        return s;
    }

    /// <summary>One physics step (one frame); returns the forward distance and the state the step ran in.</summary>
    private static (float Step, Player.State State, bool Bouncing) StepOnce(FlowScenario s)
    {
        var state = s.Player.CurrentState;
        var bouncing = s.Player.Bouncing;
        var z = s.Player.Node.Position.Z;
        s.Run(1);
        return (s.Player.Node.Position.Z - z, state, bouncing);
    }

    [Fact]
    public void TheStepDistanceIsSpeedTimesMultiplierOnTheRoadTimes16InTheAirAndTimes13InTheHop()
    {
        using var s = WithMultiplier(0.81f, Ramp);
        var seen = new Dictionary<string, float>();
        // Stops once road, air and hop have each given a step. If one never comes, looking it up
        // below throws and the test fails.
        for (var i = 0; i < 200 && seen.Count < 3; i++)
        {
            var (step, state, bouncing) = StepOnce(s);
            var phase = state == Player.State.Jumping ? "air" : bouncing ? "hop" : "road";
            // The landing step and the first step of the hop mix phases; the state before the step decides.
            seen.TryAdd(phase, step);
        }
        // The base step is 0.2 × 0.81 = 0.162; in the air it is 1.6 times that, 0.2592, and in the
        // hop 1.3 times, 0.2106.
        Assert.Equal(0.162f, seen["road"], 5);
        Assert.Equal(0.2592f, seen["air"], 5);
        Assert.Equal(0.162f * 1.3f, seen["hop"], 5);
        // The hop is not a state of its own: the runner is back in Moving while the Bouncing flag
        // is set.
        Assert.Equal(Player.State.Moving, s.Player.CurrentState);
    }

    [Fact]
    public void TheJumpFollowsItsArcPeaksAtTheDistanceAndLandsOnTheStepThatReachesTwiceIt()
    {
        using var s = WithMultiplier(1f, Ramp);
        s.RunUntil(() => s.Player.CurrentState == Player.State.Jumping, 100);
        var start = s.Player.Node.Position.Z;
        var peak = 0f;
        while (s.Player.CurrentState == Player.State.Jumping)
        {
            var z = s.Player.Node.Position.Z;
            s.Run(1);
            var position = s.Player.Node.Position;
            if (s.Player.CurrentState == Player.State.Jumping)
            {
                // The height after a step belongs to the distance covered before it, so t uses the
                // position read ahead of the Run call.
                var t = z - start;
                // With height h = 1 and distance d = 2 the arc is t × 2h/d - t² × h/d². It gives 1
                // at t = 2 and is back to 0 at t = 4.
                Assert.Equal(t * (2f * 1f / 2f) - t * t * (1f / 4f), position.Y, 4);
                Assert.True(z + 0.32f < start + 4f, "a step that reaches twice the peak distance must land");
                peak = MathF.Max(peak, position.Y);
            }
            else
            {
                // A step in the air is 0.2 × 1.6 = 0.32. Twelve steps cover 3.84, short of 4, so
                // the thirteenth lands. The small tolerance absorbs float rounding.
                Assert.True(z + 0.32f >= start + 4f - 1e-4f, "landed early at " + z);
                Assert.Equal(0f, position.Y);
            }
        }
        // Steps rarely hit the top exactly: the nearest is t = 1.92, where the height is 0.9984.
        Assert.InRange(peak, 0.99f, 1f);
        Assert.True(s.Player.Bouncing);
        s.Run(16);
        Assert.False(s.Player.Bouncing);
        Assert.Equal(Vector3.Zero, s.Player.NumberSetter!.Node.LocalPosition);
    }

    [Theory]
    [InlineData(1080f, false, 0.3f)]
    [InlineData(-1080f, false, -0.3f)]
    [InlineData(54f, false, 0.175f)]
    [InlineData(-54f, false, -0.175f)]
    [InlineData(54f, true, 0.1225f)]
    [InlineData(540f, true, 0.3f)]
    public void ADragMovesTheRunnerBy35ScreenWidthsPerWidthClampedTo03(float pixels, bool inTheAir, float expected)
    {
        // The shift is pixels / 1080 × 3.5, so 54 pixels give 0.05 × 3.5 = 0.175. In the air it is
        // 0.7 of that, 0.1225. Either way one drag is limited to 0.3, which 540 pixels in the air
        // would exceed with 1.225.
        using var s = WithMultiplier(1f, Ramp);
        s.Host.Scene.Screen.Resize(1080, 1920);
        if (inTheAir)
            s.RunUntil(() => s.Player.CurrentState == Player.State.Jumping, 100);
        var x = s.Player.Node.Position.X;
        s.Player.Move(new Vector2(pixels, 0f));
        Assert.Equal(expected, s.Player.Node.Position.X - x, 5);
    }

    [Fact]
    public void DragsThroughThePointerEventsSteerAtOnce()
    {
        using var s = WithMultiplier(1f);
        s.Press();
        s.DragBy(27f);
        // The screen is not resized here, and the divisor is 540, so 27 pixels are the same 0.05
        // of a width and move the runner by 0.175.
        Assert.Equal(27f * 3.5f / 540f, s.Player.Node.Position.X, 5);
        s.Release();
    }

    [Fact]
    public void SteeringHasNoEffectOnceTheRunnerIsNotRunning()
    {
        using var s = WithMultiplier(1f);
        s.Player.OnGoal();
        s.Player.Move(new Vector2(100f, 0f));
        Assert.Equal(0f, s.Player.Node.Position.X);
    }

    [Fact]
    public void DroppingOnTheRoadLaunchesTheDigitsAtTheRunnersForwardSpeed()
    {
        using var s = WithMultiplier(0.9f);
        var velocity = s.Player.Drop();
        // The runner's speed is a distance per frame, while a body's velocity is per second, hence
        // the factor 60: 0.2 × 0.9 × 60 = 10.8.
        Assert.Equal(new Vector3(0f, 0f, 0.2f * 0.9f * 60f), velocity);
        Assert.Equal(Player.State.Dropped, s.Player.CurrentState);
        var record = s.PlayAttempt();
        Assert.Equal(("failed", "dropped"), (record.Outcome, record.Cause));
    }

    [Fact]
    public void ARunnerOffTheRoadDropsItsShownDigitsAndTheLevelIsReplayed()
    {
        using var s = FlowScenario.Start(new LevelFixture(StartNumber: 42, RoadEnd: 3f));
        s.RunUntil(() => s.Player.CurrentState == Player.State.Dropped, 200);
        // Keeps the current level, because the replay puts another in its place and the old one
        // must then be destroyed.
        var level = s.Level;
        var fallen = s.Player.FloatManager!;
        var bodies = 0;
        for (var i = 0; i < fallen.ElementCount; i++)
        {
            // Only elements given a rigid body count as fallen digits. The number 42 shows two
            // digits, so two bodies are expected however many elements the manager holds.
            if (fallen.GetElement(i).Node.GetComponent<RunningSum.Engine.Physics.RigidBody>() is not null)
                bodies++;
        }
        Assert.Equal(2, bodies);
        var record = s.PlayAttempt();
        Assert.Equal("dropped", record.Cause);
        Assert.NotSame(level, s.Level);
        Assert.True(level.IsDestroyed);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(31, 3)]
    [InlineData(32, 4)]
    [InlineData(99, 4)]
    [InlineData(100, 5)]
    [InlineData(316, 5)]
    [InlineData(317, 6)]
    [InlineData(999, 6)]
    [InlineData(1000, 7)]
    [InlineData(3162, 7)]
    [InlineData(3163, 8)]
    [InlineData(10000, 9)]
    [InlineData(31622, 9)]
    [InlineData(316228, 12)] // the highest clip there is
    [InlineData(1000000, 12)]
    [InlineData(int.MaxValue, 12)]
    public void TheGrowthSoundRisesEveryHalfDecade(int number, int index)
    {
        // The index is 1 plus the whole part of 2 × log10(number), held at 12. For 31 that is 1 +
        // 2 = 3, for 32 it is 1 + 3 = 4; a million would give 13 and stays at 12.
        Assert.Equal(index, Player.IncreaseSoundIndex(number));
        Assert.Equal("Sounds/ForNative/Pop_" + index, Player.IncreaseSoundName(number));
    }

    [Fact]
    public void TheBigNumberEffectShowsFrom1000WithNumberOver200ParticlesPerSecond()
    {
        using var s = WithMultiplier(1f);
        Assert.False(s.Player.BigNumberEffect!.Node.ActiveSelf);
        s.Player.OnIncreaseNumber(1000);
        Assert.True(s.Player.BigNumberEffect.Node.ActiveSelf);
        Assert.Equal(5f, s.Player.BigNumberEffect.EmissionRate);
        // The argument replaces the runner's number instead of being added to it: 50 becomes 1000,
        // and the rate is 1000 / 200 = 5.
        Assert.Equal(1000, s.Player.NumberSetter!.CurrentNumber);
        // A lower number goes through the same call, and one below 1000 hides the effect again.
        s.Player.OnIncreaseNumber(999);
        Assert.False(s.Player.BigNumberEffect.Node.ActiveSelf);
    }
}
