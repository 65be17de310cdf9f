using System.Reflection;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Play.Templates;

/// <summary>Piece definitions by piece name; level templates name their pieces from it.</summary>
public sealed class PieceRegistry
{
    private readonly Dictionary<string, PieceDefinition> _pieces = new(StringComparer.Ordinal);

    /// <summary>The names of the registered pieces, for error messages.</summary>
    public IEnumerable<string> Names => _pieces.Keys;

    /// <summary>Adds or replaces a piece definition.</summary>
    /// <exception cref="InvalidOperationException">The piece's kind is not the schema's entry of that name.</exception>
    public void Register(PieceDefinition definition)
    {
        // A piece the schema does not list would load in the game and be unknown to the planner's model.
        if (!ReferenceEquals(PieceSchema.Find(definition.Name), definition.Kind))
            throw new InvalidOperationException("Piece '" + definition.Name + "' is not listed in the piece schema");
        _pieces[definition.Name] = definition;
    }

    /// <summary>The definition named <paramref name="name"/>, or null.</summary>
    public PieceDefinition? Find(string name) => _pieces.TryGetValue(name, out var d) ? d : null;

    /// <summary>
    /// A registry with every piece of the game: those of each <see cref="IPieceCatalog"/> in the game
    /// assembly, in the order of their type names so that a later catalogue can replace a piece deliberately.
    /// </summary>
    public static PieceRegistry CreateDefault()
    {
        var registry = new PieceRegistry();
        var catalogs = new List<Type>();
        foreach (var type in typeof(PieceRegistry).Assembly.GetTypes())
        {
            if (type.IsClass && !type.IsAbstract && typeof(IPieceCatalog).IsAssignableFrom(type)
                && type.GetConstructor(Type.EmptyTypes) is not null)
                catalogs.Add(type);
        }
        catalogs.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var type in catalogs)
        {
            try
            {
                ((IPieceCatalog)Activator.CreateInstance(type)!).Register(registry);
            }
            catch (Exception e) when (e is TargetInvocationException or InvalidOperationException)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
        return registry;
    }
}
