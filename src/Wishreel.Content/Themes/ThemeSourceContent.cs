using Wishreel.Engine;

namespace Wishreel.Content.Themes;

/// <summary>
/// The content a theme source is checked against: its template file from the theme's folder, every
/// asset it names from content/builtin, where the built template will live. Messages name the
/// theme's folder, so an error points at the source file a person edits.
/// </summary>
sealed class ThemeSourceContent(string themeFolder, string templateFile, IContentSource builtin) : IContentSource
{
    public string Name => themeFolder;

    bool IsTemplate(string path) => path == templateFile;

    public bool Exists(string path) => IsTemplate(path) ? File.Exists(Path.Combine(themeFolder, templateFile)) : builtin.Exists(path);

    public byte[] ReadBytes(string path) => IsTemplate(path) ? File.ReadAllBytes(Path.Combine(themeFolder, templateFile)) : builtin.ReadBytes(path);

    public IEnumerable<string> List(string folder = "") => builtin.List(folder);
}
