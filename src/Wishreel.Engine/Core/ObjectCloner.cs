using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wishreel.Engine;

/// <summary>
/// Deep-copies a scene-object tree. Component fields are copied; references to objects and
/// components inside the source tree are pointed at their copies, references outside it are kept;
/// assets (<see cref="IAsset"/>), data marked <see cref="ShareWhenInstantiatedAttribute"/>, strings and delegates-free values are shared; lists, arrays and
/// plain data objects are copied; events and delegates start empty in the copy.
/// </summary>
public static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, map);
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) ((Component)dst).RunOnCloned(sc);
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.Name) { Tag = src.Tag };
        o.activeSelf = src.activeSelf;
        o.Transform.CopyFrom(src.Transform);
        map[src] = o;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = NewInstance<Component>(c.GetType());
            cc.SceneObject = o;
            o.components.Add(cc);
            map[c] = cc;
        }
        if (parent != null) parent.children.Add(o);
        // Parent is set through the internal path so the copy stays detached until placed.
        foreach (var child in src.children)
        {
            if (child.destroyed) continue;
            var cc = CopyTree(child, o, map);
            SetParentField(cc, o);
        }
        return o;
    }

    /// <summary>
    /// A fresh instance made by its parameterless constructor when it has one, so that run-time
    /// ([NonSerialized]) fields the copy does not take start at their initial values, as in a new one.
    /// </summary>
    static T NewInstance<T>(Type t) where T : class =>
        (T)(t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(t));

    static readonly PropertyInfo parentProperty = typeof(SceneObject).GetProperty(nameof(SceneObject.Parent))!;
    static void SetParentField(SceneObject child, SceneObject parent) => parentProperty.SetValue(child, parent);

    static readonly Dictionary<Type, bool> sharedCache = new();

    static bool Shared(Type t)
    {
        lock (sharedCache)
        {
            if (!sharedCache.TryGetValue(t, out var v)) sharedCache[t] = v = t.IsDefined(typeof(ShareWhenInstantiatedAttribute), false);
            return v;
        }
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            if (f.DeclaringType == typeof(Component))
            {
                // Lifecycle state starts fresh; the enabled flag is copied.
                if (f.Name == "enabled") f.SetValue(dst, f.GetValue(src));
                continue;
            }
            if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue; // run-time state: starts as in a new instance
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
        }
    }

    static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string or IAsset or Type: return value;
            case Delegate: return null;
            case EngineEvent: return new EngineEvent();
            case SceneObject so: return map.TryGetValue(so, out var m1) ? m1 : so;
            case Component c: return map.TryGetValue(c, out var m2) ? m2 : c;
            case RectTransform rt: return map.TryGetValue(rt.Owner, out var m3) ? ((SceneObject)m3).Transform : rt;
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum) return value;
        if (Shared(t)) return value;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EngineEvent<>)) return Activator.CreateInstance(t);
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is World || value is Logger) return value;

        if (value is Array arr)
        {
            var elem = t.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
            return copy;
        }
        if (value is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            map[value] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, elem, map));
            return copy;
        }
        if (value is IDictionary dict && t.IsGenericType)
        {
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            map[value] = copy;
            foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, typeof(object), map);
            return copy;
        }
        if (t.IsValueType)
        {
            // Structs with reference fields (rare) are copied field by field through a boxed copy.
            if (Fields(t).All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsValueType)) return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(t);
            CopyFields(value, boxed, map);
            return boxed;
        }
        // Framework objects (streams, tasks, locks) are shared, not copied.
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return value;
        // A plain data object (a clip's track, a particle module): copied member by member.
        var obj = NewInstance<object>(t);
        map[value] = obj;
        CopyFields(value, obj, map);
        return obj;
    }
}
