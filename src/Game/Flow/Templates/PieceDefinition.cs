using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Flow.Templates;

/// <summary>
/// A piece template built in code: the values it accepts and the builder that fills a posed node with the
/// piece's components and children. The node is switched off while it is built, so the components see
/// their authored values when they wake.
/// </summary>
public sealed class PieceDefinition
{
    private readonly Dictionary<string, PieceField> _fields = new(StringComparer.Ordinal);

    /// <param name="name">The piece's name in templates ("runner", "ground", "decreaser", …).</param>
    /// <param name="build">Fills the piece's node; the node already carries the authored local pose.</param>
    /// <param name="fields">The authored values the piece accepts.</param>
    public PieceDefinition(string name, Action<Node, PieceValues> build, params PieceField[] fields)
    {
        Name = name;
        Build = build;
        foreach (var field in fields)
            _fields[field.Name] = field;
    }

    public string Name { get; }

    /// <summary>Fills the piece's node from its values.</summary>
    public Action<Node, PieceValues> Build { get; }

    /// <summary>The accepted values by name.</summary>
    public IReadOnlyDictionary<string, PieceField> Fields => _fields;
}
