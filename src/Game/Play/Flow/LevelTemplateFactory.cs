using RunningSum.Engine.SceneGraph;
using RunningSum.Game.Play.Runner;
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Flow;

/// <summary>Turns a read level document into a template: a root with its <see cref="Level"/> and one child per piece.</summary>
public static class LevelTemplateFactory
{
    /// <summary>A template whose instances are fresh copies of <paramref name="document"/>'s level.</summary>
    public static Template Create(LevelDocument document)
    {
        var name = document.Path.Length == 0 ? "Level" : document.Path[(document.Path.LastIndexOf('/') + 1)..];
        return new Template(name, root => Build(root, document));
    }

    /// <summary>Fills an (inactive) root node with the level of <paramref name="document"/>.</summary>
    public static void Build(Node root, LevelDocument document)
    {
        var scene = root.Scene;
        var level = root.AddComponent<Level>();
        foreach (var piece in document.Nodes)
        {
            var node = scene.CreateNode(piece.Name, root);
            node.LocalPosition = piece.Position;
            node.LocalEulerAngles = piece.Euler;
            node.LocalScale = piece.Scale;
            piece.Piece.Build(node, piece.Values);
        }
        var player = root.GetComponentInChildren<Player>(includeInactive: true);
        level.SetValues(player, document.GoalDistance, document.MaximumSizeNumber, document.CharacterSize, document.DefaultSize);
    }
}
