namespace Wishreel.Engine;

/// <summary>
/// Several content sources looked up in order: a file comes from the first source that has it.
/// Tests put their own content (test themes, a toggle bar that offers them) in front of the app's.
/// </summary>
public sealed class LayeredContentSource : IContentSource
{
    readonly IContentSource[] layers;

    public LayeredContentSource(params IContentSource[] layers)
    {
        if (layers.Length == 0) throw new ArgumentException("a layered source needs at least one layer");
        this.layers = layers;
    }

    public string Name => string.Join(" + ", layers.Select(l => l.Name));

    public bool Exists(string path) => layers.Any(l => l.Exists(path));

    public byte[] ReadBytes(string path) => First(path).ReadBytes(path);

    public Stream OpenRead(string path) => First(path).OpenRead(path);

    public IEnumerable<string> List(string folder = "") =>
        layers.SelectMany(l => l.List(folder)).Distinct(StringComparer.Ordinal).OrderBy(p => p, StringComparer.Ordinal).ToArray();

    IContentSource First(string path) =>
        layers.FirstOrDefault(l => l.Exists(path)) ?? throw new FileNotFoundException($"{Name} has no file '{path}'");
}
