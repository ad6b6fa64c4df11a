namespace Wishreel.Engine;

/// <summary>
/// Scenes from template files: the scene "MainMenu" is content/scenes/MainMenu.yaml, in the same
/// format as templates (a scene may have several root objects). Asset paths in a scene are
/// relative to the content folder. A scene name is a plain name, never a path.
/// </summary>
public sealed class TemplateSceneSource : ISceneSource
{
    public const string ScenesFolder = "scenes";

    public TemplateLoader Loader { get; }

    /// <param name="contentSource">The content folder (its "scenes" folder holds the scenes).</param>
    public TemplateSceneSource(IContentSource contentSource, ComponentRegistry? registry = null) =>
        Loader = new TemplateLoader(contentSource, registry);

    /// <summary>The scenes of the app's content folder (<see cref="ContentRoot"/>).</summary>
    public static TemplateSceneSource FromContentRoot() => new(new FolderContentSource(ContentRoot.Require()));

    public IReadOnlyList<SceneObject>? LoadScene(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.StartsWith('.'))
            return null;
        return Loader.LoadRoots($"{ScenesFolder}/{name}{TemplateFormat.Extension}");
    }
}
