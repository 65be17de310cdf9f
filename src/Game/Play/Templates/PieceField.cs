namespace RunningSum.Game.Play.Templates;

/// <summary>One authored value a piece accepts: its field name, its type, whether a template must give it, and its default.</summary>
/// <param name="Name">The field's name as templates spell it, e.g. "_startNumber".</param>
/// <param name="Type">The JSON type the value must have.</param>
/// <param name="Required">True when a template without the value is an error.</param>
/// <param name="Default">The value a template that leaves the field out gets (numbers only; whole for <see cref="PieceFieldType.Int"/>).</param>
public readonly record struct PieceField(string Name, PieceFieldType Type, bool Required = false, double Default = 0)
{
    /// <summary>The default as a whole number.</summary>
    public int DefaultInt => (int)Default;

    /// <summary>The default in single precision.</summary>
    public float DefaultFloat => (float)Default;
}
