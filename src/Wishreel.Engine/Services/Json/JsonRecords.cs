/*
 * Converts objects to JSON and back by reflection over their fields. RecordFields decides which
 * fields count and in what order, and caches the answer for both directions. Writing goes from
 * ToJson through WriteRecord and WriteValue; reading parses the whole text into a JsonNode tree
 * first, then goes through ReadRecord and ReadValue. Each pair calls each other for nested
 * records, passing a depth that is checked against MaxNesting. ElementType and IsRecord classify
 * types for both directions, so a newly supported type needs a branch in WriteValue and in
 * ReadValue.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Wishreel.Engine;

/// <summary>
/// Plain records to and from JSON: public instance fields (base class first, each class's fields in
/// declared order), written without spaces, e.g. <c>{"date":"12","month":"May","messages":["a","b"]}</c>.
/// Supported field types: strings, booleans, whole and floating numbers, enums (by number), arrays and
/// lists of those, and nested records. <c>[NonSerialized]</c> fields are left out. Reading fills only the
/// members present; missing members and nulls keep the record's own defaults.
/// </summary>
public static class JsonRecords
{
    /// <summary>
    /// The outermost record has depth 0, so ten further levels fit inside it. The limit also ends
    /// the recursion for objects that refer back to themselves, and for a class with a field of its
    /// own type, since a null there is written as a new instance.
    /// </summary>
    const int MaxNesting = 10;

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var w = new StringBuilder();
        WriteRecord(w, record, record.GetType().Name, 0);
        return w.ToString();
    }

    public static T FromJson<T>(string json) where T : new()
    {
        object record = new T(); // boxed so struct records are filled in place
        FromJsonOverwrite(json, record);
        return (T)record;
    }

    public static object FromJson(string json, Type type)
    {
        // CreateInstance returns null for a Nullable type, hence the check. A struct stays in its
        // box while it is filled.
        var record = Activator.CreateInstance(type) ?? throw new ArgumentException($"{type.Name} cannot be created");
        FromJsonOverwrite(json, record);
        return record;
    }

    /// <summary>Sets the fields of <paramref name="record"/> named in the JSON object; others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        // Parsing finishes before any field is touched, so malformed text leaves the record as it
        // was. A value of the wrong kind is found only while filling, when earlier fields are
        // already set. A struct must be passed already boxed, or the caller's own copy stays
        // unchanged.
        var root = JsonNode.Parse(json);
        if (!root.IsObject) throw new JsonReadException($"JSON for a {record.GetType().Name} must be an object, not {root.Article()}");
        ReadRecord(root, record, 0);
    }

    // ---- which fields ----

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// The returned array is the cached one, shared by all callers, so it must not be modified. The
    /// lock is needed because the dictionary is static and may be reached from several threads.
    /// </summary>
    internal static FieldInfo[] RecordFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            // Inserting at the front puts the base class first.
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
            // DeclaredOnly keeps an inherited field from appearing once per level of the chain.
            // Sorting by metadata token is what gives declared order, since reflection does not
            // promise one. Readonly fields are dropped for writing as well as reading.
            var fields = chain.SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsNotSerialized && !f.IsInitOnly)
                    .OrderBy(f => f.MetadataToken))
                .ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }

    // ---- writing ----

    static void WriteRecord(StringBuilder w, object record, string where, int depth)
    {
        if (depth > MaxNesting) throw new InvalidOperationException($"{where} nests records deeper than {MaxNesting} levels");
        w.Append('{');
        bool first = true;
        // Uses the object's runtime type, so a field declared as a base class but holding a
        // derived object writes the derived fields too.
        foreach (var f in RecordFields(record.GetType()))
        {
            if (!first) w.Append(',');
            first = false;
            JsonText.AppendString(w, f.Name);
            w.Append(':');
            WriteValue(w, f.GetValue(record), f.FieldType, $"{where}.{f.Name}", depth);
        }
        w.Append('}');
    }

    /// <summary>
    /// Chooses by the declared type, not by the value, so a null still has a known form and an
    /// unsupported field type throws even when it holds null. The where argument is a path such as
    /// Name.field[2], used only in error messages.
    /// </summary>
    static void WriteValue(StringBuilder w, object? value, Type type, string where, int depth)
    {
        // A null string is written as "" and so reads back as empty, not null.
        if (type == typeof(string)) { JsonText.AppendString(w, (string?)value ?? ""); return; }
        if (type == typeof(char)) { JsonText.AppendString(w, ((char)value!).ToString()); return; }
        if (type == typeof(bool)) { w.Append((bool)value! ? "true" : "false"); return; }
        if (type.IsEnum) { w.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return; }
        if (IsWhole(type)) { w.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); return; }
        if (type == typeof(float) || type == typeof(double))
        {
            var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            if (!double.IsFinite(d)) throw new InvalidOperationException($"{where} is {d}, which JSON cannot hold");
            // The float is formatted as a float: widened to double first, 0.1f would come out as
            // 0.10000000149011612.
            w.Append(type == typeof(float) ? JsonText.Number((float)value!) : JsonText.Number(d));
            return;
        }
        if (ElementType(type) is { } element)
        {
            w.Append('[');
            // A null array or list fails this test and is written as [].
            if (value is IEnumerable items)
            {
                int i = 0;
                foreach (var item in items)
                {
                    if (i > 0) w.Append(',');
                    // Depth stays the same, since only records count as nesting.
                    WriteValue(w, item, element, $"{where}[{i}]", depth);
                    i++;
                }
            }
            w.Append(']');
            return;
        }
        if (IsRecord(type))
        {
            // A missing nested record is written with its defaults, so readers always find every member.
            WriteRecord(w, value ?? Activator.CreateInstance(type)!, where, depth + 1);
            return;
        }
        throw new InvalidOperationException($"{where} has type {type.Name}, which cannot be written as JSON");
    }

    // ---- reading ----

    static void ReadRecord(JsonNode node, object record, int depth)
    {
        if (depth > MaxNesting) throw new JsonReadException($"JSON {node.Path} nests records deeper than {MaxNesting} levels");
        // Walks the record's fields, not the JSON members, so members without a matching field are
        // ignored.
        foreach (var f in RecordFields(record.GetType()))
        {
            var member = node.Get(f.Name);
            if (member == null || member.IsNull) continue;
            // The present value is passed along so that a nested record is filled in place and
            // keeps what the JSON leaves out. Setting it back matters for structs, where GetValue
            // returned a boxed copy.
            f.SetValue(record, ReadValue(member, f.FieldType, f.GetValue(record), depth));
        }
    }

    static object? ReadValue(JsonNode node, Type type, object? current, int depth)
    {
        if (type == typeof(string))
        {
            // Numbers and booleans are accepted for a text field in their written form, so 1.50
            // becomes "1.50".
            if (node.Kind is JsonKind.String or JsonKind.Number or JsonKind.Bool) return node.Text;
            throw Mismatch(node, "a text");
        }
        if (type == typeof(char))
        {
            var s = node.Kind == JsonKind.String ? node.Text : throw Mismatch(node, "a character");
            return s.Length == 1 ? s[0] : throw new JsonReadException($"JSON {node.Describe()} is \"{s}\"; one character was expected");
        }
        if (type == typeof(bool)) return node.Kind == JsonKind.Bool ? node.AsBool : throw Mismatch(node, "true or false");
        // ToObject does not check that the number is a defined member of the enum.
        if (type.IsEnum) return Enum.ToObject(type, NumberNode(node).AsLong);
        if (IsWhole(type))
        {
            var text = NumberNode(node).Text;
            try
            {
                // Decimal holds the full range of long and ulong exactly, which double does not.
                // 1e3 and 2.0 are accepted as 1000 and 2; 1.5 fails the truncation test, and 300
                // for a byte overflows in ChangeType. Both failures become the one error below.
                var number = decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (number != decimal.Truncate(number)) throw new FormatException(); // never round silently
                return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
            {
                throw new JsonReadException($"JSON {node.Describe()} is {text}, which does not fit a {type.Name}");
            }
        }
        if (type == typeof(float)) return NumberNode(node).AsFloat;
        if (type == typeof(double)) return NumberNode(node).AsDouble;
        if (ElementType(type) is { } element)
        {
            if (!node.IsArray) throw Mismatch(node, "an array");
            // Elements start from null rather than from existing ones, so the collection is
            // replaced, not merged. A null element becomes the type's default, because a value
            // type cannot hold null.
            var items = node.Elements.Select(e => e.IsNull ? Default(element) : ReadValue(e, element, null, depth)).ToList();
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (IsRecord(type))
        {
            if (!node.IsObject) throw Mismatch(node, "an object");
            var record = current ?? Activator.CreateInstance(type)!;
            ReadRecord(node, record, depth + 1);
            return record;
        }
        throw new JsonReadException($"JSON {node.Describe()} cannot be read into a field of type {type.Name}");
    }

    static JsonNode NumberNode(JsonNode node) => node.Kind == JsonKind.Number ? node : throw Mismatch(node, "a number");

    static JsonReadException Mismatch(JsonNode node, string wanted) => new($"JSON {node.Describe()} is {node.Article()}; {wanted} was expected");

    /// <summary>
    /// Gives "" for strings, zeroed or default-constructed values for value types and null for
    /// other classes.
    /// </summary>
    static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : t == typeof(string) ? "" : null;

    static bool IsWhole(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    static Type? ElementType(Type t)
    {
        // Arrays of higher rank give null here and end up rejected as unsupported.
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Collections other than arrays and lists, such as dictionaries, are excluded so that they
    /// raise an error instead of being written by their fields. A class needs a public
    /// parameterless constructor, because both directions may have to create one; structs can
    /// always be created.
    /// </summary>
    static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && t != typeof(string) && t != typeof(decimal)
        && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);
}
