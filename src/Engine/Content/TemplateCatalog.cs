using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Content;

/// <summary>
/// Templates built in code, found by resource path ("Zarvo/Templates/GdprDialog") as stored templates
/// would be. A scene finds the catalogue among its services.
/// </summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the template at <paramref name="path"/>.</summary>
    public void Register(string path, Template template) => _templates[path] = template;

    /// <summary>Removes the template at <paramref name="path"/>, as if its asset were missing.</summary>
    public bool Remove(string path) => _templates.Remove(path);

    /// <summary>The template at <paramref name="path"/>, or null with a file-not-found error in the log.</summary>
    public Template? Load(string path)
    {
        if (_templates.TryGetValue(path, out var template))
            return template;
        Log.Error("File not found: " + path);
        return null;
    }
}
