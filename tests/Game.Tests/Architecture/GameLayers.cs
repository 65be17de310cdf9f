namespace RunningSum.Game.Tests.Architecture;

/// <summary>
/// The layers of the game assembly, each a top folder (and namespace) of <c>src/Game</c>. A type may name
/// types of its own layer and of the layers below it, never of one above:
/// Play → Services → Sdk, UiKit; Platform → Sdk, UiKit. Sdk and UiKit name nothing of the game outside them.
/// </summary>
internal static class GameLayers
{
    private const string Root = "RunningSum.Game.";

    /// <summary>Layer name by top folder, each with the layers its types may reference (its own included).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> MayReference = new Dictionary<string, string[]>
    {
        ["Play"] = ["Play", "Services", "Sdk", "UiKit"],
        ["Services"] = ["Services", "Sdk", "UiKit"],
        ["Platform"] = ["Platform", "Sdk", "UiKit"],
        ["Sdk"] = ["Sdk"],
        ["UiKit"] = ["UiKit"],
    };

    /// <summary>The layer of a type (the first namespace part below <c>RunningSum.Game</c>), or null when
    /// its namespace is in none.</summary>
    public static string? Of(Type type)
    {
        var ns = type.Namespace;
        if (ns is null || !ns.StartsWith(Root, StringComparison.Ordinal)) return null;
        var rest = ns.Substring(Root.Length);
        var dot = rest.IndexOf('.');
        var layer = dot < 0 ? rest : rest.Substring(0, dot);
        return MayReference.ContainsKey(layer) ? layer : null;
    }

    /// <summary>Whether a type of layer <paramref name="from"/> may name one of layer <paramref name="to"/>.</summary>
    public static bool Allows(string from, string to) => Array.IndexOf(MayReference[from], to) >= 0;

    /// <summary>Compiler-made top-level types (anonymous types, the private implementation details) belong to no
    /// layer and are left out.</summary>
    public static bool IsCompilerMade(Type type) => type.Name.StartsWith('<') || type.Namespace is null && type.Name.Contains('<');
}
