/*
 * Ties each piece name a level template can use to a builder in CoursePieces and to the typed
 * fields it accepts. Each static lambda captures nothing, so a piece depends only on the node and
 * values passed in. A field name appears twice, in the lambda's lookup and in its PieceField, and
 * both must match.
 */
using RunningSum.Game.Flow.Templates;

namespace RunningSum.Game.Course;

/// <summary>
/// Registers the course pieces for level templates: "decreaser", "partition", "saw", "ramp" and "enemy",
/// each with its authored values by field name.
/// </summary>
public sealed class CoursePieceCatalog : IPieceCatalog
{
    /// <inheritdoc />
    public void Register(PieceRegistry registry)
    {
        // These fallbacks repeat the arguments of CoursePieces.DecreaserTemplate, so change both
        // together. Width sizes box and trigger alike; length leaves the trigger's 0.3 depth
        // alone.
        registry.Register(new PieceDefinition("decreaser",
            static (node, v) => CoursePieces.BuildDecreaser(node,
                v.GetInt("_number", 10), v.GetFloat("_length", 2f), v.GetFloat("_width", 1f),
                v.GetFloat("_playerSpeed", 0.05f), v.GetFloat("_moveDistance", 1f)),
            new PieceField("_number", PieceFieldType.Int),
            new PieceField("_length", PieceFieldType.Float),
            new PieceField("_width", PieceFieldType.Float),
            new PieceField("_playerSpeed", PieceFieldType.Float),
            new PieceField("_moveDistance", PieceFieldType.Float)));
        registry.Register(new PieceDefinition("partition",
            static (node, v) => CoursePieces.BuildPartition(node, v.GetFloat("_height", 0.4f), v.GetFloat("_length", 3f)),
            new PieceField("_height", PieceFieldType.Float),
            new PieceField("_length", PieceFieldType.Float)));
        // Damage alone is authored: blade size is fixed because all saws share one mesh.
        registry.Register(new PieceDefinition("saw",
            static (node, v) => CoursePieces.BuildSaw(node, v.GetInt("_damage", 1)),
            new PieceField("_damage", PieceFieldType.Int)));
        registry.Register(new PieceDefinition("ramp",
            static (node, v) => CoursePieces.BuildRamp(node, v.GetFloat("_peakHeight", 1f), v.GetFloat("_peakDistance", 2f)),
            new PieceField("_peakHeight", PieceFieldType.Float),
            new PieceField("_peakDistance", PieceFieldType.Float)));
        // The number is marked required, unlike the other pieces' fields; EnemyDigitSlots gives it
        // five digits, so 99999 is the largest that fits.
        registry.Register(new PieceDefinition("enemy",
            static (node, v) => CoursePieces.BuildEnemy(node, v.GetInt("_currentNum", 1)),
            new PieceField("_currentNum", PieceFieldType.Int, Required: true)));
    }
}
