namespace Wishreel.Engine;

/// <summary>
/// The built-in resources: templates and assets under content/builtin, found by path
/// ("preview_theme/Rose", "ScreenLoading", "Audio/Song"). A missing path gives null, never an
/// exception; a file that is there but broken is a <see cref="TemplateException"/>.
/// </summary>
public sealed class BuiltinResources
{
    readonly Dictionary<string, SceneObject?> templates = new(StringComparer.Ordinal);

    public TemplateLoader Loader { get; }

    public BuiltinResources(IContentSource source, ComponentRegistry? registry = null) => Loader = new TemplateLoader(source, registry);

    static readonly Lazy<BuiltinResources> fromContentRoot = new(() =>
        new BuiltinResources(new FolderContentSource(System.IO.Path.Combine(ContentRoot.Require(), "builtin"))));

    /// <summary>The running world's resources when it has its own (tests), else content/builtin of the app.</summary>
    public static BuiltinResources Current => World.Current?.GetService<BuiltinResources>() ?? fromContentRoot.Value;

    /// <summary>
    /// The template at that path, detached and kept: instantiate it to use it, don't change it.
    /// Null when there is no such template.
    /// </summary>
    public SceneObject? Load(string path)
    {
        var file = TemplateLoader.FileOf(path);
        if (file == null) return null;
        lock (templates)
        {
            if (templates.TryGetValue(file, out var t)) return t;
        }
        var made = Loader.LoadTemplate(file);
        lock (templates)
        {
            if (templates.TryGetValue(file, out var t)) return t;
            templates[file] = made;
            return made;
        }
    }

    /// <summary>The asset at that path through its registered loader ("Audio/Song" for a clip); null when there is none.</summary>
    public T? LoadAsset<T>(string path) where T : class => Loader.LoadAsset<T>(path);
}

/// <summary>Built-in resources by path, for player code: <c>Resources.Load("preview_theme/" + name)</c>.</summary>
public static class Resources
{
    public static SceneObject? Load(string path) => BuiltinResources.Current.Load(path);
    public static T? Load<T>(string path) where T : class => BuiltinResources.Current.LoadAsset<T>(path);
}
