using YamlDotNet.RepresentationModel;

namespace Wishreel.Engine;

/// <summary>What reading one template file needs to know: its name, its objects, the registry and where assets come from.</summary>
internal sealed class TemplateReadContext
{
    public string File { get; }
    public ComponentRegistry Registry { get; }
    /// <summary>The loader whose source holds the file's assets; null for text read on its own.</summary>
    public TemplateLoader? Loader { get; }
    /// <summary>The file's path inside the loader's source (for "./" asset paths); null when it has none.</summary>
    public string? SourcePath { get; }

    public Dictionary<string, int> PathIndex { get; } = new(StringComparer.Ordinal);
    public List<Type[]> ComponentTypes { get; } = new();
    /// <summary>The object whose record is being read, for messages.</summary>
    public string CurrentObject { get; set; } = TemplateException.NoObject;

    public TemplateReadContext(string file, ComponentRegistry registry, TemplateLoader? loader, string? sourcePath)
    {
        File = file;
        Registry = registry;
        Loader = loader;
        SourcePath = sourcePath;
    }

    public TemplateException Fail(YamlNode node, string rule) => new(File, CurrentObject, rule, YamlText.LineOf(node));

    public string Key(YamlNode key) =>
        key is YamlScalarNode s && !string.IsNullOrEmpty(s.Value) ? s.Value : throw Fail(key, "keys are plain names");

    public object LoadAsset(YamlNode node, Type type, string written, string label)
    {
        if (Loader == null) throw Fail(node, $"{label}: asset '{written}' cannot be loaded: this text was not read from a content folder or bundle");
        var path = written.StartsWith("./", StringComparison.Ordinal) || written.StartsWith("../", StringComparison.Ordinal)
            ? ContentPath.Combine(ContentPath.Folder(SourcePath ?? ""), written)
            : ContentPath.Normalize(written);
        if (path == null) throw Fail(node, $"{label}: asset path '{written}' is not a relative path inside the content");
        try
        {
            return Loader.LoadAssetCached(type, path, File)
                   ?? throw Fail(node, $"{label}: asset '{written}' ({type.Name}) was not found in {Loader.Source.Name}");
        }
        catch (TemplateException) { throw; }
        catch (Exception e)
        {
            throw new TemplateException(File, CurrentObject, $"{label}: asset '{written}' ({type.Name}) could not be loaded: {e.Message}", YamlText.LineOf(node), e);
        }
    }
}
