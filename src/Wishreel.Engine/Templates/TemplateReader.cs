/*
 * Turns template text into a TemplateDocument in two passes over the object records. ReadHead
 * first goes through all records and collects paths and component types in the shared
 * TemplateReadContext. ReadBody then reads names, rects and component fields through a
 * TemplateValueReader, which looks references up in those tables. The passes cannot be merged,
 * since a record may refer to one written later. The context also holds the current object for
 * error messages, so each pass sets it per record.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Wishreel.Engine;

/// <summary>
/// Reads template text (docs/templates.md) into a checked <see cref="TemplateDocument"/>. The
/// whole file is read and checked before anything is made, so a bad file instantiates nothing.
/// </summary>
public static class TemplateReader
{
    /// <summary>Reads text that does not come from a content source (it may not name assets).</summary>
    public static TemplateDocument Read(string text, string file, ComponentRegistry? registry = null) =>
        Read(text, file, registry ?? ComponentRegistry.Default, null, null);

    internal static TemplateDocument Read(string text, string file, ComponentRegistry registry, TemplateLoader? loader, string? sourcePath)
    {
        var ctx = new TemplateReadContext(file, registry, loader, sourcePath);
        var root = YamlText.ReadSingleDocument(text, file);
        if (root is not YamlMappingNode top)
            throw ctx.Fail(root, $"a template starts with '{TemplateFormat.FormatKey}: {TemplateFormat.Version}' and '{TemplateFormat.ObjectsKey}:'");

        YamlNode? format = null, objects = null;
        foreach (var (k, v) in top.Children)
        {
            switch (ctx.Key(k))
            {
                case TemplateFormat.FormatKey: format = v; break;
                case TemplateFormat.ObjectsKey: objects = v; break;
                default: throw ctx.Fail(k, $"unknown top-level key '{ctx.Key(k)}' (expected {TemplateFormat.FormatKey} and {TemplateFormat.ObjectsKey})");
            }
        }
        // The format is checked before the objects, so a file of another version is reported as
        // that and not as a badly shaped list.
        CheckFormat(format, top, ctx);
        if (objects == null || YamlText.IsNull(objects)) throw ctx.Fail(top, $"the template has no '{TemplateFormat.ObjectsKey}:' list");
        if (objects is not YamlSequenceNode records) throw ctx.Fail(objects, $"'{TemplateFormat.ObjectsKey}:' is a list of object records (each starting with '- {TemplateFormat.PathKey}:')");

        // ToArray finishes the first pass here: PathIndex and ComponentTypes must hold all records
        // before the first body is read. An empty list gives zero heads and zero specs.
        var heads = records.Children.Select(r => ReadHead(r, ctx)).ToArray();
        var values = new TemplateValueReader(ctx);
        var specs = new TemplateDocument.ObjectSpec[heads.Length];
        for (int i = 0; i < heads.Length; i++) specs[i] = ReadBody(heads[i], values, ctx);
        var document = new TemplateDocument(file, specs);
        document.CheckComponents();
        return document;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so '+1' or '1.0' is refused as not being a version
    /// number, while a readable number other than the supported one gets the last message.
    /// </summary>
    static void CheckFormat(YamlNode? format, YamlNode top, TemplateReadContext ctx)
    {
        if (format == null) throw ctx.Fail(top, $"the template does not say its format: start it with '{TemplateFormat.FormatKey}: {TemplateFormat.Version}'");
        if (format is not YamlScalarNode s || !int.TryParse(s.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw ctx.Fail(format, $"'{TemplateFormat.FormatKey}:' is a version number, found {YamlText.Kind(format)}");
        if (version != TemplateFormat.Version)
            throw ctx.Fail(format, $"format version {version} is not supported (this build reads format {TemplateFormat.Version})");
    }

    /// <summary>What the first pass learns of a record: its path, parent and component types, which references need.</summary>
    sealed record Head(YamlMappingNode Node, string Path, int Index, Type[] ComponentTypes, YamlNode[] ComponentNodes);

    /// <summary>
    /// First pass for one record: checks the path, gives the record its index and resolves its
    /// component types. Field values wait for ReadBody because they may refer to records not
    /// indexed yet.
    /// </summary>
    static Head ReadHead(YamlNode record, TemplateReadContext ctx)
    {
        // Cleared so that a record without a usable path is not reported under the previous
        // record's name.
        ctx.CurrentObject = TemplateException.NoObject;
        if (record is not YamlMappingNode map) throw ctx.Fail(record, $"an object record is a mapping starting with '{TemplateFormat.PathKey}:'");
        var pathNode = map.Children.FirstOrDefault(kv => kv.Key is YamlScalarNode { Value: TemplateFormat.PathKey }).Value;
        if (pathNode is not YamlScalarNode { Value: { Length: > 0 } path } || YamlText.IsNull(pathNode))
            throw ctx.Fail(record, $"every object record has a '{TemplateFormat.PathKey}:' (its name, after its parent's path and '/')");
        ctx.CurrentObject = path;
        // ReadBody relies on this when it cuts at the last '/': both the parent path and the name
        // come out non-empty.
        if (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//"))
            throw ctx.Fail(pathNode, $"'{path}' is not an object path (names joined by '/', no empty names)");
        if (ctx.PathIndex.ContainsKey(path)) throw ctx.Fail(pathNode, $"duplicate object path '{path}'");
        // The count before adding is this record's position, 0 for the first. Lookups by path,
        // ComponentTypes and the specs array use this same number.
        var index = ctx.PathIndex.Count;
        ctx.PathIndex[path] = index;

        var types = new List<Type>();
        var nodes = new List<YamlNode>();
        var comps = map.Children.FirstOrDefault(kv => kv.Key is YamlScalarNode { Value: TemplateFormat.ComponentsKey }).Value;
        if (comps != null && !YamlText.IsNull(comps))
        {
            if (comps is not YamlSequenceNode list) throw ctx.Fail(comps, $"'{TemplateFormat.ComponentsKey}:' is a list of components");
            foreach (var c in list.Children)
            {
                types.Add(ComponentType(c, ctx));
                nodes.Add(c);
            }
        }
        // Added even when empty, one entry per record, so that ComponentTypes[index] stays in step
        // with PathIndex.
        ctx.ComponentTypes.Add(types.ToArray());
        return new Head(map, path, index, types.ToArray(), nodes.ToArray());
    }

    /// <summary>A component entry is its type name alone, or a mapping of the type name to its fields (plus 'enabled').</summary>
    static Type ComponentType(YamlNode entry, TemplateReadContext ctx)
    {
        var name = entry switch
        {
            YamlScalarNode s when !YamlText.IsNull(s) => s.Value!,
            YamlMappingNode m => TypeKey(m, ctx).Value!,
            _ => throw ctx.Fail(entry, "a component is written as its type name, or as 'TypeName:' followed by its fields"),
        };
        return ctx.Registry.Find(name)
               ?? throw ctx.Fail(entry, $"unknown component type '{name}' (templates can use only registered component types)");
    }

    /// <summary>
    /// Finds the one key that is not 'enabled'. An entry with only 'enabled' counts 0 and one with
    /// two type names counts 2; both fail. ctx.Key throws on a key that is not a non-empty scalar,
    /// so the cast holds.
    /// </summary>
    static YamlScalarNode TypeKey(YamlMappingNode m, TemplateReadContext ctx)
    {
        var keys = m.Children.Keys.Where(k => ctx.Key(k) != TemplateFormat.EnabledKey).ToArray();
        if (keys.Length != 1)
            throw ctx.Fail(m, $"a component entry has one type name key (and optionally '{TemplateFormat.EnabledKey}:'); found {keys.Length}");
        return (YamlScalarNode)keys[0];
    }

    /// <summary>
    /// Second pass for one record. For 'Panel/Row/Icon' the last '/' is at 9, giving parent path
    /// 'Panel/Row' and default name 'Icon'. A path without '/' gives cut -1, so parent stays -1 and
    /// the whole path is the name.
    /// </summary>
    static TemplateDocument.ObjectSpec ReadBody(Head head, TemplateValueReader values, TemplateReadContext ctx)
    {
        // The first pass left this on the last record, so it is set again.
        ctx.CurrentObject = head.Path;
        var cut = head.Path.LastIndexOf('/');
        var parent = -1;
        if (cut > 0)
        {
            var parentPath = head.Path[..cut];
            if (!ctx.PathIndex.TryGetValue(parentPath, out parent))
                throw ctx.Fail(head.Node, $"the parent '{parentPath}' has no record in this template");
        }
        string name = head.Path[(cut + 1)..];
        bool active = true;
        string? tag = null;
        FieldSetting[] rect = Array.Empty<FieldSetting>();

        foreach (var (k, v) in head.Node.Children)
        {
            switch (ctx.Key(k))
            {
                case TemplateFormat.PathKey: case TemplateFormat.ComponentsKey: break;
                // An empty 'name:' gives an empty name rather than falling back to the path's last
                // part; an empty 'tag:' stays null. References go by path, which neither key
                // changes.
                case TemplateFormat.NameKey: name = values.ReadScalar<string>(v, TemplateFormat.NameKey) ?? ""; break;
                case TemplateFormat.TagKey: tag = values.ReadScalar<string>(v, TemplateFormat.TagKey); break;
                case TemplateFormat.ActiveKey: active = values.ReadScalar<bool>(v, TemplateFormat.ActiveKey); break;
                case TemplateFormat.RectKey:
                    // Unlike 'components:', an empty 'rect:' is an error, not the same as leaving
                    // the key out.
                    if (v is not YamlMappingNode rm) throw ctx.Fail(v, $"'{TemplateFormat.RectKey}:' is a mapping of rect transform fields (AnchorMin, SizeDelta...)");
                    rect = values.ReadFields(rm, typeof(RectTransform), TemplateFormat.RectKey, 0);
                    break;
                default:
                    throw ctx.Fail(k, $"unknown key '{ctx.Key(k)}' in an object record (expected path, name, active, tag, rect, components)");
            }
        }

        var comps = new TemplateDocument.ComponentSpec[head.ComponentTypes.Length];
        for (int c = 0; c < comps.Length; c++) comps[c] = ReadComponent(head.ComponentNodes[c], head.ComponentTypes[c], values, ctx);
        return new TemplateDocument.ObjectSpec(head.Path, name, parent, active, tag, rect, comps, YamlText.LineOf(head.Node));
    }

    /// <summary>
    /// A bare type name means enabled with no fields set. In the mapping form TypeKey has made sure
    /// there is one key besides 'enabled', so fields is assigned at most once.
    /// </summary>
    static TemplateDocument.ComponentSpec ReadComponent(YamlNode entry, Type type, TemplateValueReader values, TemplateReadContext ctx)
    {
        if (entry is not YamlMappingNode m) return new(type, true, Array.Empty<FieldSetting>());
        var typeKey = TypeKey(m, ctx);
        var label = typeKey.Value!;
        bool enabled = true;
        FieldSetting[] fields = Array.Empty<FieldSetting>();
        foreach (var (k, v) in m.Children)
        {
            if (ctx.Key(k) == TemplateFormat.EnabledKey)
                enabled = values.ReadScalar<bool>(v, $"{label}.{TemplateFormat.EnabledKey}");
            else if (YamlText.IsNull(v)) { }
            else if (v is YamlMappingNode fm) fields = values.ReadFields(fm, type, label, 0);
            else throw ctx.Fail(v, $"{label}: the fields of a component are a mapping (FieldName: value), found {YamlText.Kind(v)}");
        }
        return new(type, enabled, fields);
    }
}
