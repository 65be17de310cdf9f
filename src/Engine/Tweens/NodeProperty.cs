/*
 * Lets a tween such as JumpTween keep its target property as a value, reading the start vector
 * through Get and writing each step through Set.
 */
using System.Numerics;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Tweens;

/// <summary>The vector properties of a node that tweens animate.</summary>
public enum NodeProperty
{
    /// <summary>World-space position.</summary>
    Position,
    LocalPosition,
    LocalScale,
}

internal static class NodePropertyAccess
{
    public static Vector3 Get(Node node, NodeProperty property) => property switch
    {
        NodeProperty.Position => node.Position,
        NodeProperty.LocalPosition => node.LocalPosition,
        _ => node.LocalScale,
    };

    public static void Set(Node node, NodeProperty property, Vector3 value)
    {
        switch (property)
        {
            case NodeProperty.Position: node.Position = value; break;
            case NodeProperty.LocalPosition: node.LocalPosition = value; break;
            // Takes LocalScale and any other value, as in Get; a new member needs its own case in
            // both.
            default: node.LocalScale = value; break;
        }
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, 1.5 gives 2.
    /// </summary>
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
