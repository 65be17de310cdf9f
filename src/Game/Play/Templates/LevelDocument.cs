using System.Numerics;

namespace RunningSum.Game.Play.Templates;

/// <summary>A level template as read from its JSON file: the level's own values and its pieces.</summary>
public sealed class LevelDocument
{
    /// <summary>Resource path of the template, e.g. "Levels/Tamble/Level001".</summary>
    public string Path { get; init; } = string.Empty;

    /// <summary>World distance along z from the level origin to the goal.</summary>
    public float GoalDistance { get; init; }

    /// <summary>The number at which digit models reach their largest size.</summary>
    public int MaximumSizeNumber { get; init; }

    /// <summary>Size factor of the digit models.</summary>
    public float CharacterSize { get; init; } = 2f;

    /// <summary>Default scale of the digit models.</summary>
    public float DefaultSize { get; init; } = 1f;

    /// <summary>The pieces, in file order; each becomes a direct child of the level's root.</summary>
    public List<LevelNode> Nodes { get; } = new();
}

/// <summary>One piece of a level template with its local pose and values.</summary>
public sealed class LevelNode
{
    public required PieceDefinition Piece { get; init; }

    public required string Name { get; init; }

    public Vector3 Position { get; init; }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 Euler { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public required PieceValues Values { get; init; }
}
