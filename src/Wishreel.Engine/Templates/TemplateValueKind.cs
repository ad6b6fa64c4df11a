using System.Numerics;
using System.Reflection;

namespace Wishreel.Engine;

/// <summary>How a value of a field's declared type is written in a template.</summary>
internal enum TemplateValueKind
{
    Unsupported, Int, Long, Float, Double, Bool, String, Enum, Color, Vector2, Vector3, Vector4, Rect,
    Array, List, ObjectRef, TransformRef, ComponentRef, Asset, Data,
}

/// <summary>
/// Which fields of a type are template fields and how each kind of value is written. Shared by
/// the reader and the writer so the two can never disagree.
/// </summary>
internal static class TemplateFields
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>
    /// Public instance fields, base class first, in declaration order; run-time state
    /// (<see cref="NonSerializedAttribute"/>), read-only fields, events and delegates are not template fields.
    /// </summary>
    public static FieldInfo[] Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType) chain.Insert(0, t);
            var list = new List<FieldInfo>();
            foreach (var t in chain)
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(x => x.MetadataToken))
                {
                    if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (IsEventOrDelegate(field.FieldType)) continue;
                    list.RemoveAll(x => x.Name == field.Name); // a field hidden with 'new' by a derived class
                    list.Add(field);
                }
            f = list.ToArray();
            cache[type] = f;
            return f;
        }
    }

    public static FieldInfo? Find(Type type, string name) => Of(type).FirstOrDefault(f => f.Name == name);

    /// <summary>A field that exists but cannot be set from a template (for a clearer error than "unknown field").</summary>
    public static string? WhyNotSettable(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (field == null) return null;
        if (field.IsDefined(typeof(NonSerializedAttribute), false)) return $"field '{name}' is run-time state ([NonSerialized]) and cannot be set from a template";
        if (field.IsInitOnly) return $"field '{name}' is read-only";
        if (IsEventOrDelegate(field.FieldType)) return $"field '{name}' is an event; listeners are added in code, not in templates";
        return null;
    }

    static bool IsEventOrDelegate(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) || t == typeof(EngineEvent)
        || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EngineEvent<>);

    public static TemplateValueKind KindOf(Type t)
    {
        if (t == typeof(int)) return TemplateValueKind.Int;
        if (t == typeof(long)) return TemplateValueKind.Long;
        if (t == typeof(float)) return TemplateValueKind.Float;
        if (t == typeof(double)) return TemplateValueKind.Double;
        if (t == typeof(bool)) return TemplateValueKind.Bool;
        if (t == typeof(string)) return TemplateValueKind.String;
        if (t.IsEnum) return TemplateValueKind.Enum;
        if (t == typeof(Color)) return TemplateValueKind.Color;
        if (t == typeof(Vector2)) return TemplateValueKind.Vector2;
        if (t == typeof(Vector3)) return TemplateValueKind.Vector3;
        if (t == typeof(Vector4)) return TemplateValueKind.Vector4;
        if (t == typeof(Rect)) return TemplateValueKind.Rect;
        if (t.IsArray) return t.GetArrayRank() == 1 && KindOf(t.GetElementType()!) != TemplateValueKind.Unsupported ? TemplateValueKind.Array : TemplateValueKind.Unsupported;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) != TemplateValueKind.Unsupported ? TemplateValueKind.List : TemplateValueKind.Unsupported;
        if (t == typeof(SceneObject)) return TemplateValueKind.ObjectRef;
        if (t == typeof(RectTransform)) return TemplateValueKind.TransformRef;
        if (typeof(Component).IsAssignableFrom(t)) return TemplateValueKind.ComponentRef;
        if (TemplateAssets.IsRegistered(t) || typeof(IAsset).IsAssignableFrom(t)) return TemplateValueKind.Asset;
        if (IsPlainData(t)) return TemplateValueKind.Data;
        return TemplateValueKind.Unsupported;
    }

    /// <summary>Our own classes and structs with public fields and a parameterless constructor (clip tracks, particle modules).</summary>
    static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))) return false;
        if (t == typeof(World) || t == typeof(Logger) || IsEventOrDelegate(t)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>The element type of an array or list field.</summary>
    public static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    /// <summary>A short name of a type for messages: "float", "List of Key", "Image".</summary>
    public static string Describe(Type t) => KindOf(t) switch
    {
        TemplateValueKind.Int => "a whole number (int)",
        TemplateValueKind.Long => "a whole number (long)",
        TemplateValueKind.Float => "a number (float)",
        TemplateValueKind.Double => "a number (double)",
        TemplateValueKind.Bool => "true or false",
        TemplateValueKind.String => "a text",
        TemplateValueKind.Enum => $"one of {string.Join(", ", Enum.GetNames(t))}",
        TemplateValueKind.Color => "a colour \"#RRGGBB\" or \"#RRGGBBAA\"",
        TemplateValueKind.Vector2 => "a vector [x, y]",
        TemplateValueKind.Vector3 => "a vector [x, y, z]",
        TemplateValueKind.Vector4 => "a vector [x, y, z, w]",
        TemplateValueKind.Rect => "a rectangle [x, y, width, height]",
        TemplateValueKind.Array or TemplateValueKind.List => $"a list of {Describe(ElementType(t))}",
        TemplateValueKind.ObjectRef => "the path of an object in this template",
        TemplateValueKind.TransformRef => "the path of an object in this template",
        TemplateValueKind.ComponentRef => $"a reference to a {t.Name} in this template",
        TemplateValueKind.Asset => $"the relative path of a {t.Name} asset",
        TemplateValueKind.Data => $"a {t.Name} (a mapping of its fields)",
        _ => t.Name,
    };
}
