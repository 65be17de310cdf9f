/*
 * Checks an enemy on a bare headless scene by calling it directly instead of playing a level.
 * StartEnemy builds and initialises one against a given runner number and camera position; the
 * tests then call UpdateMaterial or OnContact and read back the material, collider, tilt or node.
 * An enemy whose number is above the runner's counts as dangerous, while one with an equal number
 * can already be swallowed.
 */
using System.Numerics;
using RunningSum.Game.Play.Course;

namespace RunningSum.Game.Tests.Course;

/// <summary>Enemy colouring by danger and camera distance, its collider, and swallowing.</summary>
public class EnemyTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The look is chosen inside Init from both numbers and the camera position, so tests can read
    /// the material and collider as soon as this returns, without running a frame.
    /// </summary>
    private static Enemy StartEnemy(Engine.Hosting.HeadlessHost host, int number, int playerNumber, Vector3 position, Vector3 camera)
    {
        var enemy = CourseFixture.Build(host.Scene, "Enemy", n => CoursePieces.BuildEnemy(n, number), position);
        enemy.Init(playerNumber, 100, 2f, 1f, camera);
        return enemy;
    }

    [Theory]
    [InlineData(11.99f, true)]
    [InlineData(12f, false)]
    [InlineData(20f, false)]
    public void OnlyEnemiesNearerThanTwelveUnitsAreOutlined(float distance, bool outlined)
    {
        var host = CourseFixture.CreateHost();
        var position = new Vector3(0f, 0f, 30f);
        var enemy = StartEnemy(host, 5, 10, position, position - new Vector3(0f, 0f, distance));

        Assert.Same(outlined ? CoursePieces.EnemyMaterials(host.Scene).Positive : CoursePieces.EnemyMaterials(host.Scene).PositiveNoOutline,
            enemy.NumberSetter!.CurrentMaterial);

        // The camera now lies the same distance below the enemy instead of behind it, so the limit
        // of 12 has to hold for the full distance and not for z alone.
        enemy.UpdateMaterial(10, position - new Vector3(0f, distance, 0f));
        Assert.Same(outlined ? CoursePieces.EnemyMaterials(host.Scene).Positive : CoursePieces.EnemyMaterials(host.Scene).PositiveNoOutline,
            enemy.NumberSetter.CurrentMaterial);
    }

    [Fact]
    public void RefreshSwitchesDangerOffAndWidensTheCollider()
    {
        var host = CourseFixture.CreateHost();
        var camera = new Vector3(0f, 3f, -5f);
        var enemy = StartEnemy(host, 8, 3, new Vector3(0f, 0f, 3f), camera);
        var setter = enemy.NumberSetter!;
        Assert.Same(CoursePieces.EnemyMaterials(host.Scene).Negative, setter.CurrentMaterial);
        var full = setter.ModelWidth * setter.CurrentScale;
        // 8 against 3 is danger, and the collider then spans only 0.6 of the drawn width.
        Assert.Equal(full * 0.6f, setter.ColliderSize.X, Tolerance);

        // Equal numbers, 8 against 8, are enough to end the danger.
        enemy.UpdateMaterial(8, camera);

        Assert.Same(CoursePieces.EnemyMaterials(host.Scene).Positive, setter.CurrentMaterial);
        Assert.Equal(full, setter.ColliderSize.X, Tolerance);
    }

    [Fact]
    public void EnemyStandingHigherIsTiltedLess()
    {
        var host = CourseFixture.CreateHost();
        var enemy = StartEnemy(host, 2, 1, new Vector3(0f, 0.5f, 3f), Vector3.Zero);

        var tilt = enemy.NumberSetter!.Node.FindChild("AngleOffset")!.LocalEulerAngles.X;
        Assert.Equal(17f, tilt, 0.01f);
    }

    [Fact]
    public void EqualRunnerSwallowsTheEnemyWhichShrinksIntoItAndSwitchesOff()
    {
        var host = CourseFixture.CreateHost();
        var enemy = StartEnemy(host, 5, 5, new Vector3(1f, 0f, 3f), Vector3.Zero);
        var runner = new Vector3(0f, 0f, 2.5f);

        // The return value is the runner's new number: 5 + 5 = 10.
        Assert.Equal(10, enemy.OnContact(5, runner));
        host.Run(2);

        Assert.False(enemy.Node.ActiveSelf);
        Assert.Equal(Vector3.Zero, enemy.Node.LocalScale);
        Assert.Equal(runner, enemy.Node.Position);
    }

    [Fact]
    public void SmallerRunnerLosesAndTheEnemyIsUntouched()
    {
        var host = CourseFixture.CreateHost();
        var position = new Vector3(1f, 0f, 3f);
        var enemy = StartEnemy(host, 5, 4, position, Vector3.Zero);

        // Zero reports a lost contact, as 4 is below 5.
        Assert.Equal(0, enemy.OnContact(4, Vector3.Zero));
        host.Run(3);

        Assert.True(enemy.Node.ActiveSelf);
        Assert.Equal(Vector3.One, enemy.Node.LocalScale);
        Assert.Equal(position, enemy.Node.Position);
    }
}
