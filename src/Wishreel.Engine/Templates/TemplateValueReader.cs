/*
 * Checks YAML nodes against declared field types and turns them into TemplateValue trees that a
 * later build makes real. Read picks a branch by TemplateFields.KindOf and recurses: lists read
 * their items, and data objects go through ReadFields, which calls Read for each field. References
 * become record and component indexes from the context's tables, so both tables must be complete
 * before a reference is read. Labels grow along the way, as in 'Clip.Tracks[0]', so that an error
 * names the exact spot.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Wishreel.Engine;

/// <summary>
/// Reads one field value by the field's declared type, checking it completely: a wrong kind of
/// value, an unknown enum name, a bad colour, a reference to an object the template does not
/// have or an asset that cannot be loaded are template errors.
/// </summary>
internal sealed class TemplateValueReader
{
    readonly TemplateReadContext ctx;
    // Not thread-safe, so one per reader: templates are read on workers too.
    readonly NullabilityInfoContext nullability = new();

    public TemplateValueReader(TemplateReadContext ctx) => this.ctx = ctx;

    /// <param name="declared">
    /// What the field (or list item) declares about nothing: one declared without '?' (a state's
    /// name, a clip's tracks) is never left holding nothing, since the code that uses it counts on it.
    /// </param>
    public TemplateValue Read(YamlNode node, Type type, string label, int depth = 0, NullabilityInfo? declared = null)
    {
        // Each step into a field or list item adds one: a component's field is read at 1, an item
        // of its list at 2, a field of that item at 3. The limit bounds the recursion for data
        // types that contain themselves.
        if (depth > TemplateFormat.MaxValueDepth) throw ctx.Fail(node, $"{label}: values are nested more than {TemplateFormat.MaxValueDepth} deep");
        var kind = TemplateFields.KindOf(type);
        if (kind == TemplateValueKind.Unsupported) throw ctx.Fail(node, $"{label}: fields of type {type.Name} cannot be set from a template");

        if (YamlText.IsNull(node))
        {
            // Nothing is accepted only for reference types, and then only when the declaration
            // does not say NotNull. Record keys pass no declaration, and code without nullable
            // annotations reports Unknown, so both may hold null.
            if (!type.IsValueType && declared?.WriteState != NullabilityState.NotNull) return new TemplateValue.Constant(null);
            var hint = kind == TemplateValueKind.Color ? " (write colours in quotes: YAML reads an unquoted # as the start of a comment)" : "";
            throw ctx.Fail(node, $"{label}: expected {TemplateFields.Describe(type)}, found nothing{hint}");
        }

        switch (kind)
        {
            // The parsers return the value boxed in the field's own type, or null to refuse.
            // Overflow refuses too: 3000000000 fails as an int but reads as a long.
            case TemplateValueKind.Int: return Number(node, type, label, s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);
            case TemplateValueKind.Long: return Number(node, type, label, s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);
            // Narrowed before boxing, since reflection does not set a float field from a boxed
            // double.
            case TemplateValueKind.Float: return Number(node, type, label, s => ParseFloat(s) is { } d ? (float)d : null);
            case TemplateValueKind.Double: return Number(node, type, label, s => ParseFloat(s));
            case TemplateValueKind.Bool:
                return Number(node, type, label, s => s.Equals("true", StringComparison.OrdinalIgnoreCase) ? true
                    : s.Equals("false", StringComparison.OrdinalIgnoreCase) ? false : null);
            case TemplateValueKind.String: return new TemplateValue.Constant(Scalar(node, type, label));
            case TemplateValueKind.Enum: return new TemplateValue.Constant(ReadEnum(node, type, label));
            case TemplateValueKind.Color:
            {
                var s = Scalar(node, type, label);
                if (!Color.TryParseHex(s, out var c)) throw ctx.Fail(node, $"{label}: '{s}' is not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\")");
                return new TemplateValue.Constant(c);
            }
            case TemplateValueKind.Vector2: { var v = Floats(node, type, label, 2); return new TemplateValue.Constant(new Vector2(v[0], v[1])); }
            case TemplateValueKind.Vector3: { var v = Floats(node, type, label, 3); return new TemplateValue.Constant(new Vector3(v[0], v[1], v[2])); }
            case TemplateValueKind.Vector4: { var v = Floats(node, type, label, 4); return new TemplateValue.Constant(new Vector4(v[0], v[1], v[2], v[3])); }
            case TemplateValueKind.Rect: { var v = Floats(node, type, label, 4); return new TemplateValue.Constant(new Rect(v[0], v[1], v[2], v[3])); }
            case TemplateValueKind.Array:
            case TemplateValueKind.List:
            {
                if (node is not YamlSequenceNode seq) throw WrongKind(node, type, label);
                var elem = TemplateFields.ElementType(type);
                // Items carry their own nullability: a list of 'string?' takes empty items, a list
                // of 'string' refuses them. With no declaration for the list there is none for its
                // items.
                var elemDeclared = declared == null ? null : kind == TemplateValueKind.Array ? declared.ElementType : declared.GenericTypeArguments.FirstOrDefault();
                var items = seq.Children.Select((n, i) => Read(n, elem, $"{label}[{i}]", depth + 1, elemDeclared)).ToArray();
                return kind == TemplateValueKind.Array ? new TemplateValue.ArrayOf(elem, items) : new TemplateValue.ListOf(type, items);
            }
            case TemplateValueKind.ObjectRef: return new TemplateValue.ObjectRef(ObjectIndex(node, Scalar(node, type, label), label));
            case TemplateValueKind.TransformRef: return new TemplateValue.TransformRef(ObjectIndex(node, Scalar(node, type, label), label));
            case TemplateValueKind.ComponentRef: return ReadComponentRef(node, type, label);
            // Loaded while reading, so a missing asset fails the template before a build starts.
            case TemplateValueKind.Asset: return new TemplateValue.Constant(ctx.LoadAsset(node, type, Scalar(node, type, label), label));
            case TemplateValueKind.Data: return ReadData(node, type, label, depth);
        }
        // Reached only if a kind is added to TemplateValueKind without a case above.
        throw ctx.Fail(node, $"{label}: fields of type {type.Name} cannot be set from a template");
    }

    /// <summary>A number, text or flag of a record's own keys (name, active, enabled).</summary>
    public T? ReadScalar<T>(YamlNode node, string label) => (T?)((TemplateValue.Constant)Read(node, typeof(T), label)).Make(null!);

    /// <summary>The fields of a mapping, each by the name of a template field of <paramref name="type"/>.</summary>
    public FieldSetting[] ReadFields(YamlMappingNode map, Type type, string label, int depth)
    {
        var list = new List<FieldSetting>();
        foreach (var (k, v) in map.Children)
        {
            var name = ctx.Key(k);
            var field = TemplateFields.Find(type, name);
            // Find matches names exactly, case included. When it finds nothing, WhyNotSettable
            // tells a field that exists but is closed to templates from a misspelt one.
            if (field == null)
                throw ctx.Fail(k, TemplateFields.WhyNotSettable(type, name) is { } why ? $"{label}: {why}" : $"{label}: {type.Name} has no field '{name}'");
            list.Add(new FieldSetting(field, Read(v, field.FieldType, $"{label}.{name}", depth + 1, nullability.Create(field))));
        }
        return list.ToArray();
    }

    TemplateValue ReadData(YamlNode node, Type type, string label, int depth)
    {
        if (node is not YamlMappingNode map) throw WrongKind(node, type, label);
        return new TemplateValue.Data(type, ReadFields(map, type, label, depth));
    }

    /// <summary>
    /// Accepts a plain object path, meaning the first component that fits the field's type, or a
    /// mapping where 'component' narrows the type and 'index' picks among several matches. Keys may
    /// come in any order, since the search starts after all are read.
    /// </summary>
    TemplateValue ReadComponentRef(YamlNode node, Type fieldType, string label)
    {
        string objectPath;
        Type wanted = fieldType;
        int index = 0;
        if (node is YamlMappingNode map)
        {
            string? path = null;
            foreach (var (k, v) in map.Children)
            {
                switch (ctx.Key(k))
                {
                    case TemplateFormat.RefObjectKey: path = Scalar(v, typeof(string), label); break;
                    case TemplateFormat.RefComponentKey:
                    {
                        var name = Scalar(v, typeof(string), label);
                        wanted = ctx.Registry.Find(name) ?? throw ctx.Fail(v, $"{label}: unknown component type '{name}'");
                        if (!fieldType.IsAssignableFrom(wanted)) throw ctx.Fail(v, $"{label}: a {name} cannot be stored in a field of type {fieldType.Name}");
                        break;
                    }
                    case TemplateFormat.RefIndexKey:
                        // NumberStyles.None refuses a sign, so index cannot be negative in the
                        // search below.
                        if (!int.TryParse(Scalar(v, typeof(int), label), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                            throw ctx.Fail(v, $"{label}: a component index is a whole number, 0 or more");
                        break;
                    default:
                        throw ctx.Fail(k, $"{label}: a component reference has the keys object, component and index, not '{ctx.Key(k)}'");
                }
            }
            objectPath = path ?? throw ctx.Fail(node, $"{label}: a component reference needs 'object' (the object's path)");
        }
        else objectPath = Scalar(node, fieldType, label);

        var obj = ObjectIndex(node, objectPath, label);
        var types = ctx.ComponentTypes[obj];
        // Counts matches, not positions, and a derived type is a match. If the first and third
        // components fit and index is 1, c = 0 raises seen to 1, c = 1 is skipped and c = 2 is
        // returned. Without a hit, seen ends as the total for the message.
        int seen = 0;
        for (int c = 0; c < types.Length; c++)
        {
            if (!wanted.IsAssignableFrom(types[c])) continue;
            if (seen++ == index) return new TemplateValue.ComponentRef(obj, c);
        }
        throw ctx.Fail(node, index == 0
            ? $"{label}: dangling reference: '{objectPath}' has no {wanted.Name} component"
            : $"{label}: dangling reference: '{objectPath}' has {seen} {wanted.Name} component(s), not {index + 1}");
    }

    /// <summary>
    /// Paths are compared whole and by exact case, as PathIndex is ordinal. The result is the
    /// record's position in the file, which builds use to find the object.
    /// </summary>
    int ObjectIndex(YamlNode node, string path, string label) =>
        ctx.PathIndex.TryGetValue(path, out var i) ? i
            : throw ctx.Fail(node, $"{label}: dangling reference: this template has no object '{path}'");

    /// <summary>
    /// Names are checked one by one before Enum.Parse, which would also accept numbers such as '3'.
    /// Several names separated by commas need a Flags enum; a trailing comma leaves an empty name
    /// and is refused.
    /// </summary>
    object ReadEnum(YamlNode node, Type type, string label)
    {
        var s = Scalar(node, type, label);
        var names = s.Split(',', StringSplitOptions.TrimEntries);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if ((names.Length > 1 && !flags) || names.Any(n => !Enum.GetNames(type).Contains(n, StringComparer.Ordinal)))
            throw ctx.Fail(node, $"{label}: '{s}' is not a {type.Name} (expected {TemplateFields.Describe(type)})");
        return Enum.Parse(type, s);
    }

    /// <summary>
    /// Nothing is refused here as well as in Read, because the values inside a reference mapping
    /// come here without passing through Read.
    /// </summary>
    string Scalar(YamlNode node, Type type, string label) =>
        node is YamlScalarNode s && !YamlText.IsNull(node) ? s.Value ?? "" : throw WrongKind(node, type, label);

    /// <summary>
    /// Shared by the numeric kinds and bool: parse gets the trimmed text, and its null becomes the
    /// wrong-kind error.
    /// </summary>
    TemplateValue Number(YamlNode node, Type type, string label, Func<string, object?> parse)
    {
        var s = Scalar(node, type, label);
        return new TemplateValue.Constant(parse(s.Trim()) ?? throw WrongKind(node, type, label));
    }

    /// <summary>
    /// The length must match exactly, so callers index the result without checking. One bad item
    /// fails the whole vector, and the error shows the list, not the item.
    /// </summary>
    float[] Floats(YamlNode node, Type type, string label, int count)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count != count) throw WrongKind(node, type, label);
        return seq.Children.Select(n => n is YamlScalarNode s && ParseFloat(s.Value ?? "") is { } d ? (float)d : throw WrongKind(node, type, label)).ToArray();
    }

    /// <summary>
    /// The invariant culture makes a file read the same under every system language: '1.5' and
    /// '1e3' parse, '1,5' does not.
    /// </summary>
    static double? ParseFloat(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    TemplateException WrongKind(YamlNode node, Type type, string label) =>
        ctx.Fail(node, $"{label}: expected {TemplateFields.Describe(type)}, found {YamlText.Kind(node)}");
}
