/*
 * Checks how the float manager probes the ground under each shown digit, lets unsupported digits
 * sag, and drops the runner when none is supported. A DropFixture supplies the number row, a fake
 * runner and the road. A test places the digits over the gap with HangOver or AllOverGap, advances
 * time with Step, then reads IsGround, slot positions or the runner's drop count. Step counts
 * matter because a single digit is probed per turn and the drop decision falls on the tenth step.
 * Landing is the exception: it calls CheckDrop(true) directly.
 */
using System.Numerics;
using RunningSum.Engine.Physics;

namespace RunningSum.Game.Tests.Numbers;

public class FloatManagerTests
{
    /// <summary>
    /// Expected resting place of a fully sagged slot: 0.155 below the normal height of -0.25 and
    /// 0.073 along Z. X is compared with the slot's own rest position instead.
    /// </summary>
    private static readonly Vector3 Sagging = new(0f, -0.405f, 0.073f);

    [Fact]
    public void EachDigitIsProbedInTurnOnceEveryElementCountSteps()
    {
        // Six elements, two digits: digit 1 on steps 1, 7, 13…, digit 0 on steps 6, 12…, none on the others.
        var f = new DropFixture(47, slots: 6);
        // A runner that is not moving gets no periodic drop check, so this test observes probing
        // alone.
        f.Runner.IsMoving = false;
        f.AllOverGap();
        var ones = f.Floats.GetElement(0);
        var tens = f.Floats.GetElement(1);

        f.Step();
        Assert.False(tens.IsGround, "digit 1 is probed on step 1");
        Assert.True(ones.IsGround, "digit 0 is not probed on step 1");
        f.Step(4);
        Assert.True(ones.IsGround, "digit 0 is not probed on steps 2 to 5");
        f.Step();
        Assert.False(ones.IsGround, "digit 0 is probed on step 6");

        // Ground returns under both digits between steps 6 and 7. Each IsGround flag must keep its
        // old value until that digit's own turn, which is why ones stays false up to step 11.
        f.HangOver(-1);
        f.Step();
        Assert.True(tens.IsGround, "digit 1 is probed again on step 7");
        Assert.False(ones.IsGround, "digit 0 waits for step 12");
        f.Step(4);
        Assert.False(ones.IsGround, "digit 0 waits for step 12");
        f.Step();
        Assert.True(ones.IsGround, "digit 0 is probed again on step 12");
    }

    [Fact]
    public void OnlyTheDigitOverTheGapSagsAndTheRunnerKeepsRunning()
    {
        var f = new DropFixture(123);
        f.HangOver(0);
        // Rest poses are copied before any step runs, so the untouched digits can be compared
        // exactly afterwards.
        var rest = new Vector3[3];
        for (var i = 0; i < 3; i++)
            rest[i] = f.Setter.GetSlot(i).Node.LocalPosition;

        // Sixty steps span several drop checks and give the sag time to settle within the 0.001
        // tolerance.
        f.Step(60);

        Assert.Equal(0, f.Runner.Drops);
        var ones = f.Setter.GetSlot(0).Node.LocalPosition;
        Assert.Equal(rest[0].X, ones.X);
        Assert.Equal(Sagging.Y, ones.Y, 0.001f);
        Assert.Equal(Sagging.Z, ones.Z, 0.001f);
        for (var i = 1; i < 3; i++)
            Assert.Equal(rest[i], f.Setter.GetSlot(i).Node.LocalPosition);
    }

    [Fact]
    public void SaggingDigitEasesBackWhenItFindsGroundAgain()
    {
        var f = new DropFixture(123);
        f.HangOver(0);
        f.Step(60);
        // HangOver(-1) leaves no digit over the gap. The first 60 steps must come before it, or
        // there would be no sag to recover from.
        f.HangOver(-1);
        f.Step(60);

        Assert.Equal(-0.25f, f.Setter.GetSlot(0).Node.LocalPosition.Y, 0.001f);
        Assert.Equal(0f, f.Setter.GetSlot(0).Node.LocalPosition.Z, 0.001f);
    }

    [Theory]
    // Two digits of seven slots: the hidden slots, never probed, still count as grounded, yet do not hold the runner.
    [InlineData(47)]
    [InlineData(4711)]
    public void RunnerDropsOnTheTenthStepWhenNoShownDigitHasGround(int number)
    {
        var f = new DropFixture(number);
        f.AllOverGap();

        // Nine steps must leave the count at zero and the tenth must raise it, which pins the
        // check to that exact step.
        f.Step(9);
        Assert.Equal(0, f.Runner.Drops);
        f.Step();
        Assert.Equal(1, f.Runner.Drops);
        Assert.True(f.Floats.Dropped);
        // Thirty more steps over the same gap must not drop the runner again: a drop happens once.
        f.Step(30);
        Assert.Equal(1, f.Runner.Drops);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ASingleGroundedDigitAnywhereHoldsTheRunner(int groundedSlot)
    {
        var f = new DropFixture(123);
        // Leave only one digit on a narrow strip of road.
        f.AllOverGap();
        // The strip is centred at Y -0.5 and is 1 high, so its top lies at road height 0. It is
        // 0.05 wide to stay under one digit, and 40 long so the digit's Z position does not
        // matter.
        var strip = f.Host.Scene.CreateNode("Strip");
        strip.Position = new Vector3(f.SlotX(groundedSlot), -0.5f, 0f);
        strip.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 1f, 40f);

        f.Step(40);

        Assert.Equal(0, f.Runner.Drops);
    }

    /// <summary>
    /// The gap is under every digit for 40 steps, well past the tenth, so the missing drop can only
    /// come from IsMoving being false.
    /// </summary>
    [Fact]
    public void PeriodicCheckRunsOnlyWhileMoving()
    {
        var f = new DropFixture(123);
        f.Runner.IsMoving = false;
        f.AllOverGap();

        f.Step(40);

        Assert.Equal(0, f.Runner.Drops);
    }

    [Fact]
    public void WhileJumpingEveryDigitHoldsItsRestPose()
    {
        var f = new DropFixture(123);
        f.HangOver(0);
        // The ones digit is allowed to sag first, so the later assertions prove that jumping
        // brings it back to rest, not merely that it stayed there.
        f.Step(30);
        f.Runner.IsMoving = false;
        f.Runner.IsJumping = true;
        f.AllOverGap();

        f.Step(60);

        Assert.Equal(0, f.Runner.Drops);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(f.Floats.GetElement(i).IsGround);
            Assert.Equal(-0.25f, f.Setter.GetSlot(i).Node.LocalPosition.Y, 0.001f);
        }
    }

    /// <summary>
    /// While the runner jumps, digits count as grounded even over a gap. The forced check therefore
    /// cannot rely on stored flags or wait for each digit's turn.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void LandingProbesEveryDigitAtOnceAndDropsInTheSameStep(bool groundUnderLeadingDigit, int expectedDrops)
    {
        var f = new DropFixture(123);
        f.Runner.IsMoving = false;
        f.Runner.IsJumping = true;
        f.AllOverGap();
        f.Step(20);
        // HangOver(1) puts ground back under the leading digit while the ones digit stays over the
        // gap, so slot 0 must read ungrounded in both cases.
        if (groundUnderLeadingDigit)
            f.HangOver(1);

        // The runner lands: it is no longer jumping and asks for a forced check.
        f.Runner.IsJumping = false;
        f.Floats.CheckDrop(true);

        // No Step runs between CheckDrop and this assertion, so the drop has to happen inside the
        // call.
        Assert.Equal(expectedDrops, f.Runner.Drops);
        Assert.False(f.Floats.GetElement(0).IsGround, "the ones digit was not probed afresh");
    }

    [Fact]
    public void AfterADropOnlyTheShownDigitsFallAsLooseBodiesWithTheRunnersMomentum()
    {
        var f = new DropFixture(47);
        f.AllOverGap();
        // Stops one step short of the drop, so the positions recorded next are the last ones held
        // by the intact row.
        f.Step(9);
        var before = new Vector3[2];
        for (var i = 0; i < 2; i++)
            before[i] = f.Setter.GetSlot(i).Node.Position;

        f.Step();

        // The digits take over the runner's launch velocity with its Z part multiplied by 1.5; the
        // comparison below allows a difference of 0.5.
        var expected = new Vector3(DropFixture.FakeRunner.LaunchVelocity.X, DropFixture.FakeRunner.LaunchVelocity.Y, DropFixture.FakeRunner.LaunchVelocity.Z * 1.5f);
        for (var i = 0; i < 7; i++)
        {
            var slot = f.Setter.GetSlot(i).Node;
            var body = slot.GetComponent<RigidBody>();
            if (i < 2)
            {
                Assert.Same(f.Root, slot.Parent);
                Assert.NotNull(slot.GetComponent<MeshCollider>());
                Assert.NotNull(body);
                Assert.Equal(RigidBodyType.Dynamic, body!.BodyType);
                Assert.True(Vector3.Distance(expected, body.Velocity) < 0.5f, $"digit {i} flies off at {body.Velocity}");
            }
            else
            {
                Assert.False(slot.ActiveSelf, $"hidden slot {i} appeared");
                Assert.Null(body);
            }
        }

        f.Step(30);
        for (var i = 0; i < 2; i++)
        {
            var now = f.Setter.GetSlot(i).Node.Position;
            Assert.True(now.Y < before[i].Y - 0.5f, $"digit {i} did not fall: {before[i]} -> {now}");
            Assert.True(now.Z > before[i].Z + 2f, $"digit {i} did not fly on: {before[i]} -> {now}");
        }
    }

    /// <summary>
    /// StopCheck must silence both routes: the stepped probing, shown by IsGround staying true and
    /// FrameCount staying 0, and the forced check.
    /// </summary>
    [Fact]
    public void StoppedChecksNeitherProbeNorDrop()
    {
        var f = new DropFixture(123);
        f.AllOverGap();
        f.Floats.StopCheck();

        f.Step(40);
        f.Floats.CheckDrop(true);

        Assert.Equal(0, f.Runner.Drops);
        Assert.True(f.Floats.GetElement(0).IsGround);
        Assert.Equal(0, f.Floats.FrameCount);
    }

    [Fact]
    public void ChecksFollowTheRunnersDigitCount()
    {
        // 7 grows to 1234: the new digits on the road hold the runner although the ones digit hangs over the gap.
        var f = new DropFixture(7);
        // The setter is updated first because the float manager is handed the scale that results
        // from the new number.
        f.Setter.UpdateNumber(1234, false, false, true);
        f.Floats.UpdateNumber(1234, f.Setter.CurrentScale);
        f.HangOver(0);

        f.Step(40);

        Assert.Equal(0, f.Runner.Drops);
        Assert.False(f.Floats.GetElement(0).IsGround);
    }
}
