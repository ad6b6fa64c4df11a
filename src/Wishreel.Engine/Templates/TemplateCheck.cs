namespace Wishreel.Engine;

/// <summary>
/// Reads every template file of a content source and reports the ones that fail, so content
/// (hand-written or built) can be checked before the app runs into it.
/// </summary>
public static class TemplateCheck
{
    public sealed record Result(string File, int Objects, TemplateException? Error)
    {
        public bool Ok => Error == null;
    }

    /// <summary>Every ".yaml" file below <paramref name="folder"/> of the source, read and checked (not built).</summary>
    public static IReadOnlyList<Result> All(IContentSource source, ComponentRegistry? registry = null, string folder = "")
    {
        var loader = new TemplateLoader(source, registry);
        var results = new List<Result>();
        foreach (var file in source.List(folder).Where(f => f.EndsWith(TemplateFormat.Extension, StringComparison.OrdinalIgnoreCase)))
        {
            try
            {
                var document = loader.LoadDocument(file)
                               ?? throw new TemplateException($"{source.Name.TrimEnd('/')}/{file}", TemplateException.NoObject, "the file was listed but cannot be found (removed, or a link that leads nowhere)");
                results.Add(new Result(file, document.ObjectPaths.Count, null));
            }
            catch (TemplateException e) { results.Add(new Result(file, 0, e)); }
        }
        return results;
    }
}
