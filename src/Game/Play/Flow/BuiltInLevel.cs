using System.Numerics;
using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Flow;

/// <summary>
/// The level every build carries in code: a straight road to the goal and a runner, played when no level of
/// the table can be built, so that broken content never stops the game.
/// </summary>
public static class BuiltInLevel
{
    /// <summary>Where the goal stands, world units along z.</summary>
    public const float GoalDistance = 40f;

    /// <summary>The runner's start number.</summary>
    public const int StartNumber = 10;

    /// <summary>The level's template from the registry's runner and ground pieces; null (logged) when the registry lacks them.</summary>
    public static Template? Create(PieceRegistry registry)
    {
        var runner = registry.Find(PieceSchema.Runner.Kind.Name);
        var ground = registry.Find(PieceSchema.Ground.Kind.Name);
        if (runner is null || ground is null)
        {
            Log.Error("The built-in level needs the pieces 'runner' and 'ground'");
            return null;
        }
        var values = new PieceValues();
        values.Set(PieceSchema.Runner.StartNumber.Name, StartNumber);
        var document = new LevelDocument { Path = "BuiltIn", GoalDistance = GoalDistance, MaximumSizeNumber = 1000 };
        document.Nodes.Add(new LevelNode { Piece = runner, Name = "Player", Values = values });
        document.Nodes.Add(new LevelNode
        {
            Piece = ground, Name = "Road", Position = new Vector3(0f, 0f, GoalDistance / 2f - 1f),
            Scale = new Vector3(4f, 0.5f, GoalDistance + 2f), Values = PieceValues.Empty,
        });
        return LevelTemplateFactory.Create(document);
    }
}
