namespace RunningSum.Game.Flow.Templates;

/// <summary>One authored value a piece accepts: its field name, its type and whether a template must give it.</summary>
/// <param name="Name">The field's name as templates spell it, e.g. "_startNumber".</param>
/// <param name="Type">The JSON type the value must have.</param>
/// <param name="Required">True when a template without the value is an error.</param>
public readonly record struct PieceField(string Name, PieceFieldType Type, bool Required = false);
