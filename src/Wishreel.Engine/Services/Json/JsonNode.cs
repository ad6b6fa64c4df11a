using System.Globalization;

namespace Wishreel.Engine;

public enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// A node of a parsed JSON tree: an object (members in written order), an array, or a value.
/// Values are read as text the way feeds are consumed: a string as it is, a number as its decimal
/// text exactly as written ("99", "1.50"), a boolean as "true"/"false". Asking for a member that is
/// missing, an element past the end, or the text of a null is an error that names where it happened.
/// </summary>
public sealed class JsonNode
{
    readonly List<KeyValuePair<string, JsonNode>>? members;
    readonly Dictionary<string, int>? memberIndex;
    readonly List<JsonNode>? elements;
    readonly string? scalar;

    public JsonKind Kind { get; }

    /// <summary>Where this node sits in its tree, e.g. "data[2].id"; "(top level)" for the root.</summary>
    public string Path { get; }

    JsonNode(JsonKind kind, string path, string? scalar = null)
    {
        Kind = kind;
        Path = path;
        this.scalar = scalar;
        if (kind == JsonKind.Object) { members = new(); memberIndex = new(StringComparer.Ordinal); }
        else if (kind == JsonKind.Array) elements = new();
    }

    internal const string RootPath = "(top level)";

    internal static JsonNode NewObject(string path) => new(JsonKind.Object, path);
    internal static JsonNode NewArray(string path) => new(JsonKind.Array, path);
    internal static JsonNode NewValue(JsonKind kind, string path, string? text) => new(kind, path, text);

    internal static string MemberPath(string parent, string name) => parent == RootPath ? name : $"{parent}.{name}";
    internal static string ElementPath(string parent, int index) => parent == RootPath ? $"[{index}]" : $"{parent}[{index}]";

    internal void AddMember(string name, JsonNode value)
    {
        // A repeated name keeps its first place and takes the last value, as most readers do.
        if (memberIndex!.TryGetValue(name, out var at)) members![at] = new(name, value);
        else { memberIndex[name] = members!.Count; members.Add(new(name, value)); }
    }

    internal void AddElement(JsonNode value) => elements!.Add(value);

    /// <summary>Parses JSON text; malformed text raises <see cref="JsonReadException"/> naming the position.</summary>
    public static JsonNode Parse(string text) => new JsonParser(text ?? throw new ArgumentNullException(nameof(text))).ParseDocument();

    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>The member of that name; an error when this is not an object or has no such member.</summary>
    public JsonNode this[string member]
    {
        get
        {
            if (members == null) throw new JsonReadException($"JSON {Describe()} is not an object, so it has no member '{member}'");
            if (!memberIndex!.TryGetValue(member, out var at))
                throw new JsonReadException($"JSON member '{member}' is missing from {Describe()}");
            return members[at].Value;
        }
    }

    /// <summary>The element at that index; an error when this is not an array or the index is outside it.</summary>
    public JsonNode this[int index]
    {
        get
        {
            if (elements == null) throw new JsonReadException($"JSON {Describe()} is not an array, so it has no element {index}");
            if (index < 0 || index >= elements.Count)
                throw new JsonReadException($"JSON array {Describe()} has {elements.Count} elements; there is no element {index}");
            return elements[index];
        }
    }

    /// <summary>Members of an object or elements of an array; 0 for a value.</summary>
    public int Count => members?.Count ?? elements?.Count ?? 0;

    /// <summary>Member names in written order (none for arrays and values).</summary>
    public IEnumerable<string> Keys => members?.Select(m => m.Key) ?? Enumerable.Empty<string>();

    /// <summary>Members of an object in written order.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Members => members ?? Enumerable.Empty<KeyValuePair<string, JsonNode>>();

    /// <summary>Elements of an array in order.</summary>
    public IReadOnlyList<JsonNode> Elements => elements ?? (IReadOnlyList<JsonNode>)Array.Empty<JsonNode>();

    public bool Has(string member) => memberIndex?.ContainsKey(member) ?? false;

    /// <summary>The member of that name, or null when this is not an object or has no such member.</summary>
    public JsonNode? Get(string member) => memberIndex != null && memberIndex.TryGetValue(member, out var at) ? members![at].Value : null;

    /// <summary>
    /// The value as text: a string unchanged, a number as written, a boolean as "true"/"false".
    /// A null, an object or an array is an error naming this node.
    /// </summary>
    public string Text => Kind switch
    {
        JsonKind.String or JsonKind.Number or JsonKind.Bool => scalar!,
        JsonKind.Null => throw new JsonReadException($"JSON {Describe()} is null; a text was expected"),
        _ => throw new JsonReadException($"JSON {Describe()} is {Article()}; a text was expected"),
    };

    public int AsInt => ParseNumber(s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture), "a whole number");
    public long AsLong => ParseNumber(s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture), "a whole number");
    public float AsFloat => ParseNumber(s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), "a number");
    public double AsDouble => ParseNumber(s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), "a number");

    public bool AsBool => Kind == JsonKind.Bool
        ? scalar == "true"
        : throw new JsonReadException($"JSON {Describe()} is {Article()}; true or false was expected");

    T ParseNumber<T>(Func<string, T> parse, string wanted)
    {
        // Numbers written as strings ("12") are common in feeds, so both are accepted.
        if (Kind is JsonKind.Number or JsonKind.String)
        {
            try { return parse(scalar!); }
            catch (Exception e) when (e is FormatException or OverflowException) { }
            throw new JsonReadException($"JSON {Describe()} is \"{scalar}\", which is not {wanted}");
        }
        throw new JsonReadException($"JSON {Describe()} is {Article()}; {wanted} was expected");
    }

    internal string Describe() => Path == RootPath ? "top-level value" : $"member {Path}";

    internal string Article() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Number => "a number",
        JsonKind.Bool => "a boolean",
        _ => "null",
    };

    /// <summary>Compact JSON of this node (numbers as written).</summary>
    public override string ToString()
    {
        var w = new System.Text.StringBuilder();
        Write(w);
        return w.ToString();
    }

    void Write(System.Text.StringBuilder w)
    {
        switch (Kind)
        {
            case JsonKind.Object:
                w.Append('{');
                for (int i = 0; i < members!.Count; i++)
                {
                    if (i > 0) w.Append(',');
                    JsonText.AppendString(w, members[i].Key);
                    w.Append(':');
                    members[i].Value.Write(w);
                }
                w.Append('}');
                break;
            case JsonKind.Array:
                w.Append('[');
                for (int i = 0; i < elements!.Count; i++)
                {
                    if (i > 0) w.Append(',');
                    elements[i].Write(w);
                }
                w.Append(']');
                break;
            case JsonKind.String: JsonText.AppendString(w, scalar!); break;
            case JsonKind.Null: w.Append("null"); break;
            default: w.Append(scalar); break;
        }
    }
}
