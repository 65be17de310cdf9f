/*
 * Sends a runner into enemies in small scripted levels and checks who wins, what the winner gains
 * and how long a failure waits before the replay. A runner whose number is equal or larger adds
 * the enemy's number to its own; otherwise it breaks and the enemy stays. The last test follows
 * how an enemy still ahead changes its look and collider when the runner outgrows it.
 */
using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Tests.Flow;
using static RunningSum.Game.Tests.Course.CourseScenario;

namespace RunningSum.Game.Tests.Course;

/// <summary>The larger number wins when the runner meets an enemy.</summary>
public class EnemyContactTests
{
    [Fact]
    public void RunnerSwallowsAnEqualEnemy()
    {
        using var game = Start(5, Piece("enemy", 0f, 2f, "\"_currentNum\":5"));
        var enemy = game.Find<Enemy>();

        // Waits for any change, so a wrong sum shows up in the assertion below and not as a
        // timeout.
        game.StepUntil(() => game.Player.CurrentNumber != 5, what: "the contact");
        game.Steps(2);

        Assert.Equal(10, game.Player.CurrentNumber);
        Assert.Equal(10, game.Player.NumberSetter!.CurrentNumber);
        Assert.Equal(Player.State.Moving, game.Player.CurrentState);
        Assert.False(enemy.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.9f)]
    public void LargerEnemyBreaksTheRunnerOnTheRoadOrInTheAir(bool inTheAir, float wait)
    {
        // In the second case a ramp comes before an enemy raised to 0.6, so the two meet off the
        // road, where the expected wait is 0.9 s in place of 0.5 s.
        using var game = inTheAir
            ? Start(4, Piece("ramp", 0f, 1f, "\"_peakHeight\":1,\"_peakDistance\":3"), Piece("enemy", 0f, 2.6f, "\"_currentNum\":5", y: 0.6f))
            : Start(4, Piece("enemy", 0f, 2f, "\"_currentNum\":5"));
        var enemy = game.Find<Enemy>();

        game.StepUntil(() => game.Player.CurrentState == Player.State.Broken, what: "the break");

        // Read before the wait for the replay, after which game.Player is the runner of the fresh
        // attempt.
        Assert.Equal(4, game.Player.CurrentNumber);
        Assert.True(enemy.Node.ActiveSelf, "the winning enemy stays");
        Assert.True(game.Handles.CameraManager.ShakeTweener is { IsActive: true }, "the camera shakes");
        Assert.NotEmpty(game.Player.BrokenPieces);
        game.StepUntil(() => game.FailureWait is not null, what: "the replay");
        Assert.Equal(wait, game.FailureWait!.Value, 0.02f);
    }

    [Fact]
    public void GrowingPastAnEnemySwitchesItsDangerOffAndWidensItsCollider()
    {
        using var game = Start(5, Piece("enemy", 0f, 2f, "\"_currentNum\":5"), Piece("enemy", 0f, 8f, "\"_currentNum\":8"));
        var later = game.Find<Enemy>(1).NumberSetter!;
        var materials = CoursePieces.EnemyMaterials(later.Scene);
        Assert.True(later.CurrentMaterial == materials.Negative || later.CurrentMaterial == materials.NegativeNoOutline);
        var full = later.ModelWidth * later.CurrentScale;
        // 8 is more than the runner's 5, so the enemy is still a danger and its collider has 0.6
        // of the model's width.
        Assert.Equal(full * 0.6f, later.ColliderSize.X, 1e-4f);

        game.StepUntil(() => game.Player.CurrentNumber == 10, what: "the first enemy swallowed");

        // No further frame is run: the enemy must have changed by the end of the frame in which
        // the runner becomes 5 + 5 = 10, which beats 8.
        Assert.True(later.CurrentMaterial == materials.Positive || later.CurrentMaterial == materials.PositiveNoOutline);
        Assert.Equal(full, later.ColliderSize.X, 1e-4f);
        // 10 + 8 = 18 confirms that the enemy shown as harmless can in fact be swallowed.
        game.StepUntil(() => game.Player.CurrentNumber == 18, what: "the second enemy swallowed");
    }
}
