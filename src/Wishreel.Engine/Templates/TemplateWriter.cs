/*
 * Turns live scene objects into template text through the static Write calls, each of which runs
 * on its own private writer, so calls share no state. A first pass gives each surviving object a
 * path key, and a second appends one entry per object to a shared string builder, looking
 * references up in those keys. Components and nested data are compared field by field with a
 * freshly constructed instance, and only differences are written. A value is first rendered on one
 * line, and data that comes out too long is laid out as an indented block instead. Anything that
 * cannot be expressed throws InvalidOperationException, so no partial text is returned.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// Writes detached trees in the template format (docs/templates.md), leaving out every value equal
/// to the one a fresh object has, so the content build can make templates in code. Reading the
/// text back gives the same objects and fields.
/// </summary>
public sealed class TemplateWriter
{
    /// <summary>
    /// Counts only the rendered value, not its indent or field name: 100 characters stay on one
    /// line, 101 spread out.
    /// </summary>
    const int MaxInlineLength = 100;

    readonly ComponentRegistry registry;
    /// <summary>
    /// Keyed by reference, so two objects with equal content still keep separate keys.
    /// </summary>
    readonly Dictionary<SceneObject, string> keys = new(ReferenceEqualityComparer.Instance);
    readonly StringBuilder sb = new();
    /// <summary>
    /// Key of the object being written, set by WriteObject and put in front of each error message
    /// by Fail.
    /// </summary>
    string current = "";
    int depth;

    TemplateWriter(ComponentRegistry registry) => this.registry = registry;

    public static string Write(SceneObject root, ComponentRegistry? registry = null) => Write(new[] { root }, registry);

    /// <summary>Writes several roots (a scene) into one file.</summary>
    public static string Write(IEnumerable<SceneObject> roots, ComponentRegistry? registry = null)
    {
        var w = new TemplateWriter(registry ?? ComponentRegistry.Default);
        var list = roots.ToArray();
        // Keys for the whole forest must exist before any object is written, because a field may
        // refer to an object that comes later or sits under another root.
        w.AssignKeys(list, "");
        w.sb.Append(TemplateFormat.FormatKey).Append(": ").Append(TemplateFormat.Version).Append('\n');
        w.sb.Append(TemplateFormat.ObjectsKey).Append(":\n");
        foreach (var r in list)
            foreach (var o in r.SelfAndDescendants())
                if (!o.IsDestroyed) w.WriteObject(o);
        return w.sb.ToString();
    }

    /// <summary>Gives every object a unique path key; siblings of one name get "~2", "~3".</summary>
    void AssignKeys(IEnumerable<SceneObject> siblings, string parentKey)
    {
        // The set is new for each group of siblings, so equal names under different parents need
        // no suffix.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in siblings)
        {
            if (o.IsDestroyed) continue;
            // A slash separates path segments, so one inside a name becomes an underscore; an
            // empty name becomes "_" so the segment is never blank.
            var segment = o.Name.Length == 0 ? "_" : o.Name.Replace('/', '_');
            var unique = segment;
            // Counts up until the segment is free, also against names that already look suffixed:
            // siblings "A", "A~2", "A" get "A", "A~2" and "A~3".
            for (int n = 2; !used.Add(unique); n++) unique = $"{segment}~{n}";
            var key = parentKey.Length == 0 ? unique : $"{parentKey}/{unique}";
            keys[o] = key;
            AssignKeys(o.Children, key);
        }
    }

    void WriteObject(SceneObject o)
    {
        current = keys[o];
        sb.Append("- ").Append(TemplateFormat.PathKey).Append(": ").Append(Text(current)).Append('\n');
        // The last path segment doubles as the name, so a name line is needed only when AssignKeys
        // changed it: "Menu/Item~2" for an object named "Item" also gets its name written. For a
        // root, LastIndexOf gives -1 and the whole key is taken.
        var last = current[(current.LastIndexOf('/') + 1)..];
        if (last != o.Name) Line(2, TemplateFormat.NameKey, Text(o.Name));
        if (!o.ActiveSelf) Line(2, TemplateFormat.ActiveKey, "false");
        // The default tag is read from a new object rather than repeated here, so the two cannot
        // drift apart.
        if (o.Tag != new SceneObject().Tag) Line(2, TemplateFormat.TagKey, Text(o.Tag));

        var rectDefaults = new SceneObject().Transform;
        var rect = TemplateFields.Of(typeof(RectTransform))
            .Where(f => !Same(f.GetValue(o.Transform), f.GetValue(rectDefaults), f.FieldType))
            .Select(f => $"{f.Name}: {Inline(f.GetValue(o.Transform), f.FieldType, $"rect.{f.Name}")}")
            .ToArray();
        if (rect.Length > 0) Line(2, TemplateFormat.RectKey, "{" + string.Join(", ", rect) + "}");

        var comps = o.Components.Where(c => !c.IsDestroyed).ToArray();
        // Returns before the components key is written, so an object without live components gets
        // no empty list.
        if (comps.Length == 0) return;
        sb.Append("  ").Append(TemplateFormat.ComponentsKey).Append(":\n");
        foreach (var c in comps) WriteComponent(c);
    }

    void WriteComponent(Component c)
    {
        var type = c.GetType();
        // Looked up before anything of this component is appended; an unregistered type stops the
        // whole write.
        var name = registry.NameOf(type)
                   ?? throw Fail($"component type {type.FullName} is not registered, so a template cannot name it");
        // The baseline for leaving fields out. The type needs a public parameterless constructor,
        // and a field whose default is changed there changes what gets written.
        var fresh = Activator.CreateInstance(type)!;
        var fields = TemplateFields.Of(type).Where(f => !Same(f.GetValue(c), f.GetValue(fresh), f.FieldType)).ToArray();
        // The bare name is enough only when the fields are all at their defaults and the component
        // is enabled; otherwise the name becomes a mapping key.
        if (fields.Length == 0 && c.Enabled) { sb.Append("  - ").Append(name).Append('\n'); return; }

        sb.Append("  - ").Append(name).Append(':');
        // A disabled component with default fields still needs a value after its name, so it gets
        // an empty mapping.
        if (fields.Length == 0) sb.Append(" {}");
        sb.Append('\n');
        foreach (var f in fields) WriteField(6, f.Name, f.GetValue(c), f.FieldType, $"{name}.{f.Name}");
        // Indent 4 lines up with the component name after the dash, making this a sibling of the
        // name and not one of its fields, which sit at indent 6.
        if (!c.Enabled) Line(4, TemplateFormat.EnabledKey, "false");
    }

    /// <summary>A field in block style: data objects and lists of them spread over lines when they do not fit on one.</summary>
    void WriteField(int indent, string name, object? value, Type type, string label)
    {
        var kind = TemplateFields.KindOf(type);
        if (value != null && kind == TemplateValueKind.Data)
        {
            // Rendering the full value also runs the reference and depth checks for everything
            // below it, before any of its block lines are appended.
            var inline = Inline(value, type, label);
            if (inline.Length <= MaxInlineLength) { Line(indent, name, inline); return; }
            sb.Append(' ', indent).Append(name).Append(":\n");
            WriteDataFields(indent + 2, value, type, label);
            return;
        }
        // Only a non-empty list of data gets one item per line. Lists of scalars stay on one line
        // whatever their length, and an empty list falls through to be written as [].
        if (value is IList list && kind is TemplateValueKind.Array or TemplateValueKind.List
            && TemplateFields.KindOf(TemplateFields.ElementType(type)) == TemplateValueKind.Data && list.Count > 0)
        {
            var elem = TemplateFields.ElementType(type);
            sb.Append(' ', indent).Append(name).Append(":\n");
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                var inline = Inline(item, elem, $"{label}[{i}]");
                if (item == null || inline.Length <= MaxInlineLength) { sb.Append(' ', indent).Append("- ").Append(inline).Append('\n'); continue; }
                // Block item: the first field follows the dash, the others line up under it.
                var start = sb.Length;
                WriteDataFields(indent + 2, item, elem, $"{label}[{i}]");
                // The item's first line starts with indent + 2 spaces; replacing the last two with
                // "- " keeps its text in the same column as the fields below. With indent 6, the
                // dash lands after six spaces and the field name stays at column 8.
                sb.Remove(start + indent, 2).Insert(start + indent, "- ");
            }
            return;
        }
        Line(indent, name, Inline(value, type, label));
    }

    void WriteDataFields(int indent, object value, Type type, string label)
    {
        using var _ = Deeper(label);
        var fresh = Activator.CreateInstance(type)!;
        var fields = TemplateFields.Of(type).Where(f => !Same(f.GetValue(value), f.GetValue(fresh), f.FieldType)).ToArray();
        if (fields.Length == 0) { sb.Append(' ', indent).Append("{}\n"); return; }
        foreach (var f in fields) WriteField(indent, f.Name, f.GetValue(value), f.FieldType, $"{label}.{f.Name}");
    }

    /// <summary>A value on one line: scalars, [lists] and {data}.</summary>
    string Inline(object? value, Type type, string label)
    {
        // Held until the method returns. The lazy Select queries below are run by string.Join
        // before that, so nested values are counted while this level is still open.
        using var _ = Deeper(label);
        var kind = TemplateFields.KindOf(type);
        // Comes before the switch, whose casts and calls rely on a value being there.
        if (value == null) return "null";
        switch (kind)
        {
            case TemplateValueKind.Int: case TemplateValueKind.Long: return Convert.ToString(value, CultureInfo.InvariantCulture)!;
            case TemplateValueKind.Float: return Number((float)value);
            case TemplateValueKind.Double: return ((double)value).ToString("R", CultureInfo.InvariantCulture);
            case TemplateValueKind.Bool: return (bool)value ? "true" : "false";
            case TemplateValueKind.String: return Text((string)value);
            case TemplateValueKind.Enum: return value.ToString()!;
            case TemplateValueKind.Color: return $"\"{((Color)value).ToHex()}\"";
            case TemplateValueKind.Vector2: { var v = (Vector2)value; return Numbers(v.X, v.Y); }
            case TemplateValueKind.Vector3: { var v = (Vector3)value; return Numbers(v.X, v.Y, v.Z); }
            case TemplateValueKind.Vector4: { var v = (Vector4)value; return Numbers(v.X, v.Y, v.Z, v.W); }
            case TemplateValueKind.Rect: { var r = (Rect)value; return Numbers(r.X, r.Y, r.Width, r.Height); }
            case TemplateValueKind.Array:
            case TemplateValueKind.List:
            {
                var elem = TemplateFields.ElementType(type);
                var items = ((IList)value).Cast<object?>().Select((x, i) => Inline(x, elem, $"{label}[{i}]"));
                return "[" + string.Join(", ", items) + "]";
            }
            case TemplateValueKind.ObjectRef: return Text(KeyOf((SceneObject)value, label));
            case TemplateValueKind.TransformRef: return Text(KeyOf(((RectTransform)value).Owner, label));
            case TemplateValueKind.ComponentRef: return ComponentRef((Component)value, type, label);
            case TemplateValueKind.Asset:
                return Text(TemplateAssets.PathOf(value)
                            ?? throw Fail($"{label}: the {type.Name} has no content path (load it through its loader, or give it one with TemplateAssets.SetPath)"));
            case TemplateValueKind.Data:
            {
                var fresh = Activator.CreateInstance(type)!;
                var parts = TemplateFields.Of(type)
                    .Where(f => !Same(f.GetValue(value), f.GetValue(fresh), f.FieldType))
                    .Select(f => $"{f.Name}: {Inline(f.GetValue(value), f.FieldType, $"{label}.{f.Name}")}");
                return "{" + string.Join(", ", parts) + "}";
            }
        }
        throw Fail($"{label}: fields of type {type.Name} cannot be written in a template");
    }

    string ComponentRef(Component target, Type fieldType, string label)
    {
        var path = KeyOf(target.SceneObject, label);
        var comps = target.SceneObject.Components.Where(c => !c.IsDestroyed).ToArray();
        // A bare path stands for the first live component that fits the field's type, so it is
        // used only when that is the target; otherwise the component has to be named.
        if (comps.FirstOrDefault(fieldType.IsInstanceOfType) == target) return Text(path);
        var type = target.GetType();
        var name = registry.NameOf(type) ?? throw Fail($"{label}: component type {type.FullName} is not registered");
        // Counts among live components assignable to the target's own type, starting at 0. The
        // second of two equal components gets index 1, while index 0 is left out.
        var index = comps.Where(type.IsInstanceOfType).ToList().IndexOf(target);
        return $"{{{TemplateFormat.RefObjectKey}: {Text(path)}, {TemplateFormat.RefComponentKey}: {name}"
               + (index > 0 ? $", {TemplateFormat.RefIndexKey}: {index}}}" : "}");
    }

    /// <summary>
    /// Keys exist only for live objects under the given roots, so a reference to anything else ends
    /// in an error naming the field.
    /// </summary>
    string KeyOf(SceneObject o, string label) =>
        keys.TryGetValue(o, out var k) ? k
            : throw Fail($"{label}: refers to '{o.Path}', which is not part of what is being written (references stay inside a template)");

    /// <summary>Data made in code can point back at itself; a template is a tree, so that cannot be written.</summary>
    DepthScope Deeper(string label)
    {
        if (++depth > TemplateFormat.MaxValueDepth)
        {
            // The failed call returns no scope to dispose, while the scopes already open still
            // unwind; the reset here and the floor of 0 in Dispose keep the count from going
            // negative.
            depth = 0;
            throw Fail($"{label}: values are nested more than {TemplateFormat.MaxValueDepth} deep (data that refers to itself?)");
        }
        return new DepthScope(this);
    }

    readonly struct DepthScope(TemplateWriter writer) : IDisposable
    {
        public void Dispose() => writer.depth = Math.Max(0, writer.depth - 1);
    }

    InvalidOperationException Fail(string rule) => new($"{current}: {rule}");

    void Line(int indent, string key, string value) => sb.Append(' ', indent).Append(key).Append(": ").Append(value).Append('\n');

    /// <summary>
    /// Invariant culture keeps the decimal point: with a decimal comma, 1.5 would read as two
    /// entries inside a [list].
    /// </summary>
    static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    static string Numbers(params float[] values) => "[" + string.Join(", ", values.Select(Number)) + "]";

    /// <summary>Text as a plain scalar when that reads back unchanged, else double-quoted with escapes.</summary>
    static string Text(string s)
    {
        // The allowed characters leave out commas, colons, brackets, braces and #, so plain text
        // works both in block lines and inside [ ] or { }. Empty text, a trailing space and the
        // null words are quoted because YAML would drop them or YamlText.IsNull would take them
        // for no value.
        bool plain = s.Length > 0 && (char.IsLetterOrDigit(s[0]) || s[0] == '_') && s[^1] != ' '
                     && s.All(ch => char.IsLetterOrDigit(ch) || ch is ' ' or '_' or '.' or '/' or '-' or '+' or '~' or '\'' or '(' or ')' or '?' or '!')
                     && s is not ("null" or "Null" or "NULL" or "~");
        if (plain) return s;
        var q = new StringBuilder("\"");
        foreach (var ch in s)
        {
            q.Append(ch switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(ch) => $"\\u{(int)ch:X4}",
                _ => ch.ToString(),
            });
        }
        return q.Append('"').ToString();
    }

    /// <summary>Equal as template values: lists and data by content, references and assets by identity.</summary>
    static bool Same(object? a, object? b, Type type)
    {
        // Null equals only null, so an empty list differs from a null default and is still
        // written.
        if (a == null || b == null) return a == null && b == null;
        switch (TemplateFields.KindOf(type))
        {
            case TemplateValueKind.Array:
            case TemplateValueKind.List:
            {
                var la = (IList)a; var lb = (IList)b;
                // Order and length both count; there is no partial form, so one changed item
                // causes the whole list to be written.
                if (la.Count != lb.Count) return false;
                var elem = TemplateFields.ElementType(type);
                for (int i = 0; i < la.Count; i++) if (!Same(la[i], lb[i], elem)) return false;
                return true;
            }
            case TemplateValueKind.Data:
                return TemplateFields.Of(type).All(f => Same(f.GetValue(a), f.GetValue(b), f.FieldType));
            case TemplateValueKind.ObjectRef:
            case TemplateValueKind.TransformRef:
            case TemplateValueKind.ComponentRef:
                return ReferenceEquals(a, b);
            case TemplateValueKind.Unsupported:
                return true; // not template data: never written
            default:
                // Numbers, text, colors, vectors and assets land here. On boxed values == would
                // compare references, and Equals also treats NaN as equal to NaN, so an unchanged
                // NaN default stays out.
                return a.Equals(b);
        }
    }
}
