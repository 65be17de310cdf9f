namespace RunningSum.Game.Play.Templates;

/// <summary>One kind of piece in the <see cref="PieceSchema"/>: its name in templates and the fields it accepts.</summary>
public sealed class PieceKindSchema
{
    public PieceKindSchema(string name, params PieceField[] fields)
    {
        Name = name;
        Fields = fields;
    }

    /// <summary>The piece's name in templates ("runner", "decreaser", …).</summary>
    public string Name { get; }

    /// <summary>The authored values, in the order the level writer writes them.</summary>
    public IReadOnlyList<PieceField> Fields { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
