using RunningSum.Game.Play.Course;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Tests.Flow;
using static RunningSum.Game.Tests.Course.CourseScenario;

namespace RunningSum.Game.Tests.Course;

/// <summary>Pieces across a partition the runner touches are out of reach; pieces at the partition's own x are not.</summary>
public class PartitionContactTests
{
    /// <summary>The wall at x = 0.1 that the runner (at x = 0, on its left) overlaps from the start.</summary>
    private static readonly string Wall = Piece("partition", 0.1f, -1f, "\"_height\":0.4,\"_length\":6");

    public static TheoryData<string, float> Pieces => new()
    {
        // Each piece reaches over the wall to the runner's side, with its node beyond the wall or on it.
        { "decreaser", 1.05f }, { "decreaser", 0.1f },
        { "saw", 0.15f }, { "saw", 0.1f },
        { "ramp", 1.05f }, { "ramp", 0.1f },
        { "enemy", 0.4f }, { "enemy", 0.1f },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void PieceAcrossATouchedPartitionIsIgnoredAndOneAtItsXIsReached(string kind, float x)
    {
        var piece = kind switch
        {
            "decreaser" => Piece(kind, x, 0.9f, "\"_number\":10,\"_length\":2,\"_width\":2,\"_playerSpeed\":0.05,\"_moveDistance\":1"),
            "saw" => Piece(kind, x, 1.2f, "\"_damage\":1"),
            "ramp" => Piece(kind, x, 0.9f, "\"_peakHeight\":1,\"_peakDistance\":2", scaleX: 2f),
            _ => Piece(kind, x, 0.9f, "\"_currentNum\":500"),
        };
        using var game = Start(100, Wall, piece);
        var reachable = x == 0.1f;

        game.StepUntil(() => game.Player.Node.Position.Z > 2f || game.Player.CurrentState != Player.State.Moving, what: "the piece");

        Assert.Single(game.Player.PartitionTransforms);
        Assert.True(game.Player.Node.Position.X < 0.1f, "the runner keeps to its lane");
        var effect = kind switch
        {
            "decreaser" => game.Find<Decreaser>().started,
            "saw" => game.Player.CurrentNumber < 100,
            "ramp" => game.Player.CurrentState == Player.State.Jumping,
            _ => game.Player.CurrentState == Player.State.Broken,
        };
        Assert.True(reachable == effect, reachable ? "the piece at the partition's x is reached" : "the piece across the partition is ignored");
    }
}
