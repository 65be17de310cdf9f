/*
 * Plays short courses with ramps and watches the runner's state, its somersault sequence and the
 * wait before the replay. Each test places its pieces, steps the game until the state it needs
 * appears, and then checks what the ramp did. Only a runner moving on the road may take off; in
 * the air, in the goal or once broken, a ramp has to leave the state alone.
 */
using System.Numerics;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Tests.Flow;
using static RunningSum.Game.Tests.Course.CourseScenario;

namespace RunningSum.Game.Tests.Course;

/// <summary>Ramps throw a runner on the road into a jump with a somersault, and nothing else.</summary>
public class RampContactTests
{
    private const string Jump = "\"_peakHeight\":1,\"_peakDistance\":2";

    [Fact]
    public void RampOnTheRoadStartsAJumpWithOneFullSomersault()
    {
        using var game = Start(10, Piece("ramp", 0f, 2f, Jump));
        var spin = game.Player.NumberAngleOffsetTransform!;
        var rest = spin.LocalRotation;

        game.StepUntil(() => game.Player.CurrentState == Player.State.Jumping, what: "the take-off");
        // Kept from the take-off on, so the same sequence can be asked how it ended.
        var sequence = game.Player.SomersaultSequence!;
        game.Steps(12);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, spin.LocalRotation)) < 0.99f, "the digits turn during the jump");
        game.StepUntil(() => !sequence.IsActive, what: "the end of the somersault");

        Assert.True(sequence.IsComplete);
        // A full turn may end on the negated quaternion, which is the same rotation, hence the
        // absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, spin.LocalRotation)) > 0.9999f, "one full turn ends where it began");
        game.StepUntil(() => game.Player.CurrentState == Player.State.Moving, what: "the landing");
    }

    [Fact]
    public void RampTouchedInTheAirDoesNothing()
    {
        // The second ramp stands at the height the runner flies by.
        using var game = Start(10, Piece("ramp", 0f, 2f, Jump), Piece("ramp", 0f, 3.2f, Jump, y: 0.85f));

        game.StepUntil(() => game.Player.CurrentState == Player.State.Jumping, what: "the take-off");
        var takeOff = game.Player.Node.Position.Z;
        game.StepUntil(() => game.Player.CurrentState != Player.State.Jumping, what: "the landing");

        // The wait above ends on leaving the jump for any state, so a break in the air has to be
        // ruled out here.
        Assert.Equal(Player.State.Moving, game.Player.CurrentState);
        // An arc that peaks 2 units out comes down about 4 units after the take-off; a second jump
        // begun on the way would land farther on.
        Assert.InRange(game.Player.Node.Position.Z - takeOff, 3.5f, 4.6f);
    }

    [Fact]
    public void RampInTheGoalDoesNothing()
    {
        using var game = Start(10, 0.15f, 10f, Piece("ramp", 0f, 12f, Jump));

        // The wait ends on either outcome: the runner is beyond the ramp at z = 12, or it has
        // stopped.
        game.StepUntil(() => game.Player.Node.Position.Z > 13f || game.Player.CurrentState is Player.State.Stop, what: "the ramp in the goal");

        Assert.NotEqual(Player.State.Jumping, game.Player.CurrentState);
        Assert.Equal(0f, game.Player.Node.Position.Y);
    }

    [Fact]
    public void RampTouchedAfterTheEndDoesNothing()
    {
        using var game = Start(4, Piece("enemy", 0f, 2f, "\"_currentNum\":9"), Piece("ramp", 0f, 6f, Jump));
        game.StepUntil(() => game.Player.CurrentState == Player.State.Broken, what: "the break");

        // The broken runner's body is carried onto the ramp.
        game.Player.Rigidbody!.Position = new Vector3(0f, 0f, 6.1f);
        game.Steps(3);

        Assert.Equal(Player.State.Broken, game.Player.CurrentState);
        game.StepUntil(() => game.FailureWait is not null, what: "the replay");
        Assert.Equal(0.5f, game.FailureWait!.Value, 0.02f);
    }

    [Fact]
    public void BreakingDuringTheSomersaultStopsItWhereItStandsAndSlicesEveryDigitInThree()
    {
        // An enemy larger than the runner stands where the runner flies by.
        using var game = Start(100, Piece("ramp", 0f, 1f, "\"_peakHeight\":1,\"_peakDistance\":3"),
            Piece("enemy", 0f, 2.6f, "\"_currentNum\":999", y: 0.6f));
        var digits = 3;

        // The runner starts out moving, not jumping, so without the check on the sequence this
        // wait would end before the take-off.
        game.StepUntil(() => game.Player.CurrentState != Player.State.Jumping && game.Player.SomersaultSequence is not null, what: "the break in the air");
        Assert.Equal(Player.State.Broken, game.Player.CurrentState);
        var sequence = game.Player.SomersaultSequence!;
        var spin = game.Player.NumberAngleOffsetTransform!;
        var stopped = spin.LocalRotation;
        game.Steps(10);

        Assert.True(sequence.IsKilled, "the somersault is killed, not completed");
        Assert.Equal(stopped, spin.LocalRotation);
        // 100 has three digits, each cut in three, which makes 9 pieces.
        Assert.Equal(3 * digits, game.Player.BrokenPieces.Count);
        game.StepUntil(() => game.FailureWait is not null, what: "the replay");
        // This wait is longer than the 0.5 s that follows the break on the road in the test above.
        Assert.Equal(0.9f, game.FailureWait!.Value, 0.02f);
    }
}
