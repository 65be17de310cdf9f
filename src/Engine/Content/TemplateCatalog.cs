using RunningSum.Engine.Logging;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Content;

/// <summary>
/// Templates built in code, found by resource path like the files of the content folder
/// ("Zarvo/Templates/FpsView"). The composition root registers them; a path nobody registered is a
/// missing resource, logged as not found.
/// </summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>The scene's catalogue, registered as a scene service on first use.</summary>
    public static TemplateCatalog Of(Scene scene)
    {
        var catalog = scene.Services.Get<TemplateCatalog>();
        if (catalog is null)
        {
            catalog = new TemplateCatalog();
            scene.Services.Add(catalog);
        }
        return catalog;
    }

    /// <summary>Registers (or replaces) the template found under <paramref name="path"/>.</summary>
    public void Register(string path, Template template) => _templates[path] = template;

    /// <summary>The template under <paramref name="path"/>, or null (logged as not found).</summary>
    public Template? Load(string path)
    {
        if (_templates.TryGetValue(path, out var template))
            return template;
        Log.Error("File not found: " + path);
        return null;
    }
}
