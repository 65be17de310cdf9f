using RunningSum.Engine.SceneGraph;

namespace RunningSum.Game.Play.Templates;

/// <summary>
/// A piece template built in code: its kind in the <see cref="PieceSchema"/> (name and accepted values) and
/// the builder that fills a posed node with the piece's components and children. The node is switched off
/// while it is built, so the components see their authored values when they wake.
/// </summary>
public sealed class PieceDefinition
{
    private readonly Dictionary<string, PieceField> _fields = new(StringComparer.Ordinal);

    /// <param name="kind">The piece's entry in the schema.</param>
    /// <param name="build">Fills the piece's node; the node already carries the authored local pose.</param>
    public PieceDefinition(PieceKindSchema kind, Action<Node, PieceValues> build)
    {
        Kind = kind;
        Build = build;
        foreach (var field in kind.Fields)
            _fields[field.Name] = field;
    }

    /// <summary>The piece's entry in the schema.</summary>
    public PieceKindSchema Kind { get; }

    /// <summary>The piece's name in templates ("runner", "ground", "decreaser", …).</summary>
    public string Name => Kind.Name;

    /// <summary>Fills the piece's node from its values.</summary>
    public Action<Node, PieceValues> Build { get; }

    /// <summary>The accepted values by name.</summary>
    public IReadOnlyDictionary<string, PieceField> Fields => _fields;
}
