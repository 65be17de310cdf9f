/*
 * Checks tweens through their visible effect on scene nodes. The easing tests call EaseCurves
 * directly; the others build a host with a fixed frame step, make tweens through node methods or
 * the static Tween methods, and nearly all then advance by a counted number of frames with Run or
 * Step before comparing node state with a worked-out value. Elapsed time is thus frames × step:
 * eight frames of 1/16 s are 0.5 s. Changing a step, a duration or a frame count means working out
 * the expected values again. AssertNear and AssertSameRotation supply the tolerant comparisons.
 */
using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Engine.Tweens;

namespace RunningSum.Engine.Tests.Behaviour;

/// <summary>Tween values over time, end values, easing, sequences, completion and killing.</summary>
public sealed class TweenTests
{
    // Frames of 1/16 s keep the sums of frame steps exact in binary.
    private const double Frame = 1.0 / 16.0;

    /// <summary>
    /// Compares by straight-line distance, not per axis, and the limit itself still passes. A NaN
    /// component makes the comparison false, so it fails the assertion.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, (what ?? "value") + ": expected " + expected + ", got " + actual);

    /// <summary>
    /// q and −q are the same rotation, so the sign of the dot product is dropped. For unit
    /// quaternions the dot is the cosine of half the angle between them: a tolerance of 1e-4 lets
    /// about 1.6° through, and 1e-3 about 5°.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, "expected rotation " + expected + ", got " + actual);

    /// <summary>
    /// The expected values follow from the usual formulas: InQuad 0.5² = 0.25, OutQuad 1 − 0.5² =
    /// 0.75, InOutQuad 2 × 0.25² = 0.125 on its first half and 1 − 2 × 0.25² = 0.875 on its second,
    /// InQuint 0.5⁵ = 0.03125. OutBack passes 1 before it settles, so 1.0876975 at the middle is
    /// intended.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.25f, 0.8174098f)]
    public void EasingCurvesHaveTheirStandardValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InQuint)]
    [InlineData(Ease.OutBack)]
    public void EveryEasingCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Compared to six decimals and not exactly, because a curve such as OutBack reaches its
        // ends as a sum of rounded float terms.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 6);
    }

    /// <summary>
    /// Eight frames are 0.5 s of a 1 s tween, so the expected x is 10 times the curve's value at
    /// 0.5. For OutBack that is 10.876975, beyond the target: the eased value must not be clamped
    /// to the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutBack, 10.876975f)]
    public void ATweenHalfwayThroughIsAtItsEasedValue(Ease ease, float expectedX)
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        node.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(ease);

        host.Run(8);

        Assert.Equal(expectedX, node.LocalPosition.X, 4);
    }

    /// <summary>
    /// Each name selects an arm of the switch in EveryTweenEndsAtItsEndValue. "shake" has no arm of
    /// its own and takes the default one, as would a new name added here without an arm.
    /// </summary>
    public static TheoryData<string> EndCases => new()
    {
        "move", "local move", "scale", "punch scale", "local jump", "jump", "rotate", "local rotate to",
        "local rotate add", "shake",
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void EveryTweenEndsAtItsEndValue(string kind)
    {
        var host = TestScenes.Host(Frame);
        var parent = host.Scene.CreateNode("parent");
        // The parent is moved, turned and scaled so that world and local values differ. With a
        // plain parent, a world move that wrote local coordinates would still pass.
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Euler.FromEulerDegrees(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var node = host.Scene.CreateNode("n", parent);
        node.LocalPosition = new Vector3(0.5f, 0, 0);
        node.LocalRotation = Euler.FromEulerDegrees(10, 20, 30);
        // The start values are read before a tween exists, because the punch, the shake and the
        // added 360° turn must all end where they began.
        var startLocal = node.LocalPosition;
        var startRotation = node.LocalRotation;
        var startScale = node.LocalScale;
        var target = new Vector3(4, -1, 2);
        // Only the chosen arm runs, so a single tween is made. It is created here, as an argument
        // of Start is evaluated, while the comparison waits in the returned action until the
        // frames have run.
        Action check = kind switch
        {
            "move" => Start(node.TweenMove(target, 0.5f), () => AssertNear(target, node.Position)),
            "local move" => Start(node.TweenLocalMove(target, 0.5f), () => AssertNear(target, node.LocalPosition)),
            "scale" => Start(node.TweenScale(3f, 0.5f), () => AssertNear(new Vector3(3), node.LocalScale)),
            "punch scale" => Start(node.TweenPunchScale(new Vector3(0.5f), 0.5f, 1, 1f), () => AssertNear(startScale, node.LocalScale)),
            "local jump" => Start(node.TweenLocalJump(target, 0.3f, 2, 0.5f), () => AssertNear(target, node.LocalPosition)),
            "jump" => Start(node.TweenJump(target, 0.3f, 1, 0.5f).SetEase(Ease.InQuad), () => AssertNear(target, node.Position)),
            "rotate" => Start(node.TweenRotate(new Vector3(0, 45, 0), 0.5f), () => AssertSameRotation(Euler.FromEulerDegrees(0, 45, 0), node.Rotation)),
            "local rotate to" => Start(node.TweenLocalRotate(new Vector3(15, 0, 0), 0.5f), () => AssertSameRotation(Euler.FromEulerDegrees(15, 0, 0), node.LocalRotation)),
            "local rotate add" => Start(node.TweenLocalRotate(new Vector3(0, 360, 0), 0.5f, RotateMode.LocalAxisAdd), () => AssertSameRotation(startRotation, node.LocalRotation)),
            _ => Start(node.TweenShakeLocalPosition(0.5f, new Vector3(0.3f, 0.3f, 0.3f), 5), () => AssertNear(startLocal, node.LocalPosition)),
        };

        // 12 frames are 0.75 s, past the 0.5 s that the tweens last, so an overrun beyond the end
        // value would show too.
        host.Run(12);

        check();
        Assert.Equal(0, host.Scene.Tweens.Count);
    }

    /// <summary>
    /// Completion is asserted before the value, so a tween that never finished is reported as such
    /// and not as a wrong position.
    /// </summary>
    private static Action Start(Tween tween, Action check) => () =>
    {
        Assert.True(tween.IsComplete, "the tween did not complete");
        check();
    };

    [Fact]
    public void ARotationAddedInLocalAxesTurnsAboutTheNodesOwnAxis()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        // Turned about y and z, so the node's own x axis lies along no world axis. A turn about
        // world x would then move the right vector and fail.
        node.LocalRotation = Euler.FromEulerDegrees(0, 90, 30);
        var right = node.Right;
        var forward = node.Forward;
        // −240° per second over 0.375 s is −90°. The end orientation of −240° could also be
        // reached by a shorter 120° turn the other way, so the check is made on the way there.
        node.TweenLocalRotate(new Vector3(-240, 0, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear);

        host.Run(6); // 0.375 s: −90° about local x

        AssertNear(right, node.Right, 1e-4f, "the turning axis");
        AssertNear(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(right, -MathF.PI / 2f)), node.Forward, 1e-4f, "forward");
    }

    [Fact]
    public void AShortestWayRotationNeverTurnsMoreThanHalfARound()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        node.LocalRotation = Euler.FromEulerDegrees(0, 350, 0);
        // From 350° to 10° the short way is 20° through 0°, which is where the halfway point must
        // be. The long way round would stand at 180° instead.
        node.TweenLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        host.Run(8);

        AssertSameRotation(Euler.FromEulerDegrees(0, 0, 0), node.LocalRotation);
    }

    [Fact]
    public void APunchReachesItsPunchFirstAndSpringsBack()
    {
        // Much finer frames than elsewhere, so that some frame falls close to the peak of the
        // punch. 130 of them last about 0.217 s, just past the 0.2 s duration.
        var host = TestScenes.Host(1.0 / 600.0);
        var node = host.Scene.CreateNode("n");
        var punch = node.TweenPunchScale(new Vector3(0.5f), 0.2f, 1, 1f);
        var largest = 0f;
        // The probe records the largest scale seen in any update, since the peak falls between
        // start and end and is gone when the run is over.
        host.Scene.AddProbe("watch", new Trace()).OnUpdate = _ => largest = MathF.Max(largest, node.LocalScale.X);

        host.Run(130);

        // With these arguments the punch has two offsets from the start scale: the full 0.5, then
        // zero. The scale therefore rises from 1 to 1.5 and returns. The peak is compared to two
        // decimals only, as no frame need hit it exactly, but the final scale must be exactly one.
        Assert.Equal([new Vector3(0.5f), Vector3.Zero], punch.Offsets);
        Assert.Equal(1.5f, largest, 2);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    [Fact]
    public void AShakeStaysWithinItsStrengthPerAxisAndIsReproducedBySeed()
    {
        var strength = new Vector3(0.03f, 0.03f, 0.3f);
        IReadOnlyList<Vector3> Shake()
        {
            var host = TestScenes.Host(Frame);
            var node = host.Scene.CreateNode("camera");
            // The offsets are read straight from the new tween, without running a frame, so they
            // must be available from creation.
            return node.TweenShakeLocalPosition(0.15f, strength, 50).Offsets;
        }

        // Each call builds its own host and node, so equal lists show that the offsets do not
        // depend on which scene they are made in.
        var first = Shake();
        var second = Shake();

        Assert.Equal(first, second);
        Assert.Equal(7, first.Count); // 50 per second for 0.15 s
        // A zero last offset is what brings the node back to its start position.
        Assert.Equal(Vector3.Zero, first[^1]);
        foreach (var offset in first)
        {
            Assert.True(MathF.Abs(offset.X) <= strength.X + 1e-6f && MathF.Abs(offset.Y) <= strength.Y + 1e-6f && MathF.Abs(offset.Z) <= strength.Z + 1e-6f,
                "offset " + offset + " leaves the strength " + strength);
        }
        // Fading out: later offsets are never larger than the limits that shrink with them.
        Assert.True(first[5].Length() <= strength.Length() * (1f - 5f / 7f) + 1e-6f);
    }

    [Fact]
    public void AJumpHopsToItsHeightHalfwayThroughEachHop()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        // Two hops share the 1 s duration, 0.5 s each, while z moves evenly to 4 across both.
        node.TweenLocalJump(new Vector3(0, 0, 4), 0.5f, 2, 1f).SetEase(Ease.Linear);
        var heights = new List<float>();
        // The height is noted after each step, so heights[i] belongs to time (i + 1) / 16 s: index
        // 3 is 0.25 s, not 0.1875 s.
        for (var i = 0; i < 16; i++)
        {
            host.Step();
            heights.Add(node.LocalPosition.Y);
        }

        Assert.Equal(0.5f, heights[3], 4); // 0.25 s: top of the first hop
        Assert.Equal(0f, heights[7], 4); // 0.5 s: down between the hops
        Assert.Equal(0.5f, heights[11], 4); // 0.75 s: top of the second hop
        Assert.Equal(0.375f, heights[1], 4); // 0.125 s: out-quad rise, 0.5 × 0.75
        Assert.Equal(4f, node.LocalPosition.Z, 4);
    }

    [Fact]
    public void ASequencePlaysAppendedJoinedInsertedTweensIntervalsAndCallbacksOnItsTimeline()
    {
        // The resulting timeline: first move 0 to 0.5 s, second move and the joined scale 0.5 to
        // 0.75 s, interval to 1 s, callback at 1 s. The inserted callback sits at 0.125 s and adds
        // no length.
        var host = TestScenes.Host(Frame);
        var scene = host.Scene;
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b");
        var times = new List<(string, float)>();
        void Mark(string what) => times.Add((what, scene.Clock.Time));
        var sequence = Tween.Sequence(scene)
            .Append(a.TweenLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(a.TweenLocalMove(new Vector3(1, 1, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => Mark("second move")))
            .Join(b.TweenScale(2f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => Mark("callback"))
            .InsertCallback(0.125f, () => Mark("inserted"));
        sequence.OnComplete(() => Mark("complete"));

        Assert.Equal(1f, sequence.Duration, 5);
        host.Run(4); // 0.25 s
        Assert.Equal(0.5f, a.LocalPosition.X, 4);
        Assert.Equal(1f, b.LocalScale.X, 4); // the joined tween waits for its place
        host.Run(6); // 0.625 s
        // At 0.625 s the second move and the scale joined to it are both halfway, while x stays at
        // the end of the first move.
        AssertNear(new Vector3(1, 0.5f, 0), a.LocalPosition);
        Assert.Equal(1.5f, b.LocalScale.X, 4);
        host.Run(6); // 1 s

        // Entries are in the order they ran, not the order they were added: the inserted callback
        // comes first although it was added last. At 1 s the appended callback must run before the
        // sequence's own completion.
        Assert.Equal([("inserted", 0.125f), ("second move", 0.75f), ("callback", 1f), ("complete", 1f)], times);
        Assert.True(sequence.IsComplete);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void TheSomersaultOfTwoAddedRotationsIsOneFullTurnInSevenTenthsOfASecond()
    {
        var host = TestScenes.Host(0.05);
        var node = host.Scene.CreateNode("digits");
        // −240° and −120° add up to −360°, so the final orientation must equal this one. That
        // holds only if the second rotation starts from where the first one ended.
        var start = node.LocalRotation;
        var sequence = Tween.Sequence(host.Scene)
            .Append(node.TweenLocalRotate(new Vector3(-240, 0, 0), 0.3f, RotateMode.LocalAxisAdd).SetEase(Ease.InQuint))
            .Append(node.TweenLocalRotate(new Vector3(-120, 0, 0), 0.4f, RotateMode.LocalAxisAdd).SetEase(Ease.OutQuad));

        host.Run(6); // 0.3 s
        AssertSameRotation(Euler.FromEulerDegrees(-240, 0, 0), node.LocalRotation);
        // 0.05 is not exact in binary, so 14 steps may sum to slightly less than 0.7 s. The extra
        // step makes sure the end is passed.
        host.Run(8); // 0.7 s, give or take the rounding of the frame steps
        host.Step();

        Assert.Equal(0.7f, sequence.Duration, 5);
        Assert.True(sequence.IsComplete);
        AssertSameRotation(start, node.LocalRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CompleteJumpsToTheEndAndRunsTheCompletionCallbackOnce(bool withCallbacks)
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var completions = 0;
        var inner = 0;
        var tween = node.TweenLocalMove(new Vector3(2, 0, 0), 1f).OnComplete(() => completions++);
        var sequence = Tween.Sequence(host.Scene)
            .Append(node.TweenScale(3f, 1f))
            .AppendCallback(() => inner++)
            .OnComplete(() => completions++);
        // Two frames put both tweens in mid-play, so Complete has to cover the rest of the way
        // itself.
        host.Run(2);

        tween.Complete();
        // The flag governs only the callback placed inside the sequence. The sequence's own
        // OnComplete runs either way, which is why completions is 2 in both cases: one from the
        // tween, one from the sequence.
        sequence.Complete(withCallbacks);
        // The frames after completion would expose a second run of a callback.
        host.Run(20);

        Assert.Equal(new Vector3(2, 0, 0), node.LocalPosition);
        Assert.Equal(new Vector3(3), node.LocalScale);
        Assert.Equal(2, completions);
        Assert.Equal(withCallbacks ? 1 : 0, inner);
        Assert.True(tween.IsComplete && sequence.IsComplete);
    }

    [Fact]
    public void CompleteOfATweenThatHasNotPlayedYetReadsItsStartFirst()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        node.LocalScale = new Vector3(2);
        var punch = node.TweenPunchScale(new Vector3(1), 0.5f);

        // No frame has run yet. A punch ends at its start scale, so Complete must read the 2 from
        // the node first; any other assumed start would give a different final scale.
        punch.Complete();

        Assert.Equal(new Vector3(2), node.LocalScale);
    }

    [Fact]
    public void KillStopsATweenWhereItStandsWithoutItsCallback()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var completed = false;
        var tween = node.TweenLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.Run(4);

        tween.Kill();
        // The kill came at 0.25 s of 1 s, so x stands at 0.25. Without the kill, these 20 frames
        // would carry it to 1 and run the callback.
        host.Run(20);

        Assert.Equal(0.25f, node.LocalPosition.X, 4);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, host.Scene.Tweens.Count);
    }

    [Fact]
    public void KillingASequenceStopsItsRemainingPartsAndCallbacks()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var called = false;
        var sequence = Tween.Sequence(host.Scene)
            .Append(node.TweenLocalRotate(new Vector3(-240, 0, 0), 0.5f, RotateMode.LocalAxisAdd))
            .AppendCallback(() => called = true)
            .Append(node.TweenLocalMove(new Vector3(5, 0, 0), 0.5f));
        host.Run(4);

        sequence.Kill();
        // Read after the kill and compared exactly later, so even a slight further turn fails. The
        // position staying zero shows that the second move never began.
        var rotation = node.LocalRotation;
        host.Run(20);

        Assert.False(called);
        Assert.Equal(rotation, node.LocalRotation);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
    }

    [Fact]
    public void AnEndlessRestartLoopKeepsTurningAndCountsAsOneRunningTween()
    {
        var host = TestScenes.Host(Frame);
        var blade = host.Scene.CreateNode("blade");
        var loop = blade.TweenLocalRotate(new Vector3(-360, 0, 0), 1.5f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        host.Run(12); // 0.75 s: half a turn
        AssertSameRotation(Euler.FromEulerDegrees(-180, 0, 0), blade.LocalRotation);
        // One turn takes 1.5 s, or 24 frames. 150 whole turns change nothing, and the 12 frames
        // more take −180° on to −360°, the identity. The tolerance is wider here to allow for
        // error gathered over many loops.
        host.Run(24 * 150 + 12); // 150 turns later, half a turn more
        AssertSameRotation(Quaternion.Identity, blade.LocalRotation, 1e-3f);

        Assert.True(loop.IsActive);
        // The count stays at one however many loops have played: a restart loop must not add
        // entries to the runner.
        Assert.Equal(1, host.Scene.Tweens.Count);
    }

    [Fact]
    public void APausedTweenStandsStillStaysActiveAndGoesOnFromWhereItStood()
    {
        var host = TestScenes.Host(Frame);
        var blade = host.Scene.CreateNode("blade");
        var loop = blade.TweenLocalRotate(new Vector3(-360, 0, 0), 1.5f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        host.Run(6); // a quarter turn

        loop.IsPaused = true;
        // 30 frames would be one and a quarter turns if the tween still ran, leaving it at −180°.
        // The number is chosen off a multiple of 24, as whole turns would hide a pause that did
        // nothing.
        host.Run(30);
        AssertSameRotation(Euler.FromEulerDegrees(-90, 0, 0), blade.LocalRotation);
        Assert.True(loop.IsActive);

        loop.IsPaused = false;
        host.Run(6);
        AssertSameRotation(Euler.FromEulerDegrees(-180, 0, 0), blade.LocalRotation);
    }

    [Fact]
    public void ARestartedTweenPlaysAgainFromWhereItsTargetStandsNowAndLastInTheOrder()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var calls = 0;
        var move = node.TweenLocalMove(new Vector3(1, 0, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => calls++);
        host.Run(2);
        // This is the first of the two callback runs counted below; the second comes when the
        // restarted play ends by itself.
        move.Complete(withCallbacks: true); // ended, but still in the runner's list until its next advance
        Assert.True(move.IsComplete);
        // The restart must take −1 as its start. From there two of its four frames lead to 0,
        // whereas the old start of 0 would give 0.5.
        node.LocalPosition = new Vector3(-1, 0, 0);
        // A second tween on the same property, made before the restart and beginning in its second frame: the
        // restarted one, last in the order, sets the value after it, as a new one would.
        node.TweenLocalMove(new Vector3(5, 0, 0), 10f).SetDelay(0.1f);

        Assert.True(move.Restart());
        host.Run(2);

        Assert.True(move.IsActive);
        Assert.Equal(0f, node.LocalPosition.X, 1e-4f); // half way from −1 to 1
        host.Run(2);
        Assert.Equal(2, calls);
        Assert.Equal(new Vector3(1, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void AKilledMoveRestartedTowardsANewEndGoesThereAndARefusedOneKeepsItsEnd()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var move = node.TweenMove(Vector3.Zero, 0.25f);
        move.Kill();
        host.Run(2);
        // The node is still at the origin, so the later arrival at z = 4 can only come from the
        // restart.
        Assert.Equal(Vector3.Zero, node.Position);

        Assert.True(move.Restart(new Vector3(0, 0, 4)));
        host.Run(4);
        Assert.Equal(new Vector3(0, 0, 4), node.Position);

        node.Destroy();
        // A refused restart must return false without storing the end it was given, so End still
        // holds the value of the last accepted one.
        Assert.False(move.Restart(new Vector3(9, 9, 9)));
        Assert.Equal(new Vector3(0, 0, 4), move.End);
    }

    [Fact]
    public void ARestartIsRefusedInsideASequenceForADestroyedTargetAndWhileTweensAdvance()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var child = node.TweenLocalMove(Vector3.One, 0.25f);
        Tween.Sequence(host.Scene).Append(child);
        var gone = host.Scene.CreateNode("gone");
        var orphan = gone.TweenScale(2f, 0.25f);
        gone.Destroy();
        // Nullable, so that a callback that never ran leaves null, and Assert.False fails on null
        // as well as on true.
        bool? inCallback = null;
        // Declared before the tween is made, because the completion lambda uses the variable that
        // receives the finished tween.
        Tween? self = null;
        self = node.TweenScale(2f, 0.1f).OnComplete(() => inCallback = self!.Restart());

        // 0.25 s is enough for the 0.1 s tween to end and try to restart itself from its own
        // callback, while the runner is advancing.
        host.Run(4);

        Assert.False(child.Restart());
        Assert.False(orphan.Restart());
        Assert.False(inCallback);
        Assert.True(self.IsComplete);
    }

    [Fact]
    public void APausedTweenIsStillKilledWithItsTarget()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var move = node.TweenLocalMove(Vector3.One, 1f);
        move.IsPaused = true;
        host.Step();

        node.Destroy();
        // The kill is checked after one more step following Destroy, in which a paused tween must
        // still be examined although it does not move.
        host.Step();

        Assert.True(move.IsKilled);
    }

    [Fact]
    public void ALoopingSequenceRunsItsCallbacksInEveryLoop()
    {
        var host = TestScenes.Host(Frame);
        var calls = 0;
        var node = host.Scene.CreateNode("n");
        Tween.Sequence(host.Scene)
            .Append(node.TweenLocalMove(new Vector3(1, 0, 0), 0.25f))
            .AppendCallback(() => calls++)
            .SetLoops(3);

        // Three loops of 0.25 s end after 12 frames. The 8 frames more would show a fourth call.
        host.Run(20);

        Assert.Equal(3, calls);
    }

    [Fact]
    public void ARealTimeTweenPlaysWhileGameTimeIsFrozenAndADelayedCallWaitsOnGameTime()
    {
        var host = TestScenes.Host(Frame);
        host.Scene.Clock.TimeScale = 0f;
        var node = host.Scene.CreateNode("label");
        node.LocalScale = Vector3.Zero;
        node.TweenScale(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(realTime: true);
        var called = false;
        Tween.DelayedCall(host.Scene, 0.5f, () => called = true);

        // 0.5 s of real time pass: enough for the 0.35 s scale, and just enough for the delayed
        // call too if it wrongly followed real time.
        host.Run(8);

        Assert.Equal(Vector3.One, node.LocalScale);
        Assert.False(called);
        host.Scene.Clock.TimeScale = 1f;
        host.Run(8);
        Assert.True(called);
    }

    [Fact]
    public void ADelayedCallRunsOnceAfterItsDelay()
    {
        var host = TestScenes.Host(Frame);
        var calledAt = new List<float>();
        Tween.DelayedCall(host.Scene, 0.5f, () => calledAt.Add(host.Scene.Clock.Time));

        host.Run(20);

        // Exact equality works because eight steps of 1/16 s sum to 0.5 without rounding. The run
        // lasts 1.25 s, so a repeated call would add a second entry.
        Assert.Equal([0.5f], calledAt);
    }

    [Fact]
    public void ATweenWithADelayReadsItsStartAfterTheDelay()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        node.TweenLocalMove(new Vector3(2, 0, 0), 0.5f).SetDelay(0.25f).SetEase(Ease.Linear);
        host.Run(2);
        node.LocalPosition = new Vector3(1, 0, 0); // moved before the tween starts

        host.Run(4); // 0.125 s into the tween

        // The 0.25 s delay uses four of the six frames, leaving 0.125 s of 0.5 s, a quarter of the
        // way from 1 to 2. A start read at creation would give 0.5 instead.
        Assert.Equal(1.25f, node.LocalPosition.X, 4);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndOtherTweensGoOn()
    {
        using var log = new LogCapture();
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        // The callback throws in the second frame, while the move still has six frames to go, so
        // the move's arrival shows that the runner kept advancing.
        Tween.DelayedCall(host.Scene, 0.1f, () => throw new InvalidOperationException("callback failed"));
        node.TweenLocalMove(new Vector3(1, 0, 0), 0.5f);

        host.Run(10);

        Assert.Contains(log.At(LogLevel.Exception), e => e.Text.Contains("callback failed"));
        Assert.Equal(new Vector3(1, 0, 0), node.LocalPosition);
    }

    [Fact]
    public void APlayingTweenCannotBePlacedInASequence()
    {
        var host = TestScenes.Host(Frame);
        var node = host.Scene.CreateNode("n");
        var playing = node.TweenLocalMove(Vector3.One, 1f);
        host.Step();

        // Assert.Throws accepts only the exact exception type, so the two refusals stay distinct:
        // InvalidOperationException for a tween already playing, ArgumentException for one that
        // loops endlessly and so has no end for a sequence to build on.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence(host.Scene).Append(playing));
        Assert.Throws<ArgumentException>(() => Tween.Sequence(host.Scene).Append(node.TweenScale(2f, 1f).SetLoops(-1)));
    }
}
