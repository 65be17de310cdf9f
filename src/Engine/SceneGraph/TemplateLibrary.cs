namespace RunningSum.Engine.SceneGraph;

/// <summary>
/// Templates found by resource path ("Zarvo/Templates/FpsView"), registered by the composition root or
/// by the feature that builds them. A scene service; a path without a template yields null.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="template"/> under <paramref name="path"/>, replacing an earlier one.</summary>
    public void Add(string path, Template template) => _templates[path] = template;

    /// <summary>The template registered under <paramref name="path"/>, or null.</summary>
    public Template? Find(string path) => _templates.TryGetValue(path, out var t) ? t : null;

    /// <summary>The library registered with <paramref name="scene"/>, made and registered on first use.</summary>
    public static TemplateLibrary Of(Scene scene)
    {
        if (scene.Services.Get<TemplateLibrary>() is { } library)
            return library;
        library = new TemplateLibrary();
        scene.Services.Add(library);
        return library;
    }
}
