/*
 * Pairs each piece kind with a delegate that reads the authored fields by their schema entries and
 * passes them to the matching CoursePieces builder, which fills the given node. The delegates are
 * static and capture nothing, so all state comes in through the node and the values.
 */
using RunningSum.Game.Play.Templates;

namespace RunningSum.Game.Play.Course;

/// <summary>
/// Registers the course pieces for level templates: "decreaser", "partition", "saw", "ramp" and "enemy",
/// with the fields and defaults of their <see cref="PieceSchema"/> entries.
/// </summary>
public sealed class CoursePieceCatalog : IPieceCatalog
{
    /// <inheritdoc />
    public void Register(PieceRegistry registry)
    {
        // Arguments go by position, and the last four are all floats: swapping length and width,
        // say, would still compile but build a misshapen box.
        registry.Register(new PieceDefinition(PieceSchema.Decreaser.Kind,
            static (node, v) => CoursePieces.BuildDecreaser(node,
                v.GetInt(PieceSchema.Decreaser.Number), v.GetFloat(PieceSchema.Decreaser.Length), v.GetFloat(PieceSchema.Decreaser.Width),
                v.GetFloat(PieceSchema.Decreaser.PlayerSpeed), v.GetFloat(PieceSchema.Decreaser.MoveDistance))));
        registry.Register(new PieceDefinition(PieceSchema.Partition.Kind,
            static (node, v) => CoursePieces.BuildPartition(node, v.GetFloat(PieceSchema.Partition.Height), v.GetFloat(PieceSchema.Partition.Length))));
        registry.Register(new PieceDefinition(PieceSchema.Saw.Kind,
            static (node, v) => CoursePieces.BuildSaw(node, v.GetInt(PieceSchema.Saw.Damage))));
        // No width is read here, because the wedge is one unit wide and the node's x scale widens
        // it.
        registry.Register(new PieceDefinition(PieceSchema.Ramp.Kind,
            static (node, v) => CoursePieces.BuildRamp(node, v.GetFloat(PieceSchema.Ramp.PeakHeight), v.GetFloat(PieceSchema.Ramp.PeakDistance))));
        registry.Register(new PieceDefinition(PieceSchema.Enemy.Kind,
            static (node, v) => CoursePieces.BuildEnemy(node, v.GetInt(PieceSchema.Enemy.CurrentNum))));
    }
}
