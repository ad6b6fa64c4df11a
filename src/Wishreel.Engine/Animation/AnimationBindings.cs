using System.Numerics;

namespace Wishreel.Engine;

/// <summary>
/// The table of properties clips may animate. Templates name properties only from this table, so a
/// clip can never reach an arbitrary field, and a misspelt property is an error that says which
/// names exist. Visual components add their own entries (colour, alpha, fill amount) next to the
/// transform and active entries registered here.
/// </summary>
public static class AnimationBindings
{
    static readonly Dictionary<string, List<AnimationBinding>> byName = new(StringComparer.Ordinal);

    static AnimationBindings()
    {
        Register<SceneObject>("Active", 1, (o, v) => o.SetActive(v[0] >= 0.5f), stepped: true);

        Vec2("AnchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v);
        Vec2("SizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v);
        Register<RectTransform>("Size", 2, (t, v) => t.SetSize(new Vector2(v[0], v[1])));
        Register<RectTransform>("Size.x", 1, (t, v) => t.SetSize(t.Size with { X = v[0] }));
        Register<RectTransform>("Size.y", 1, (t, v) => t.SetSize(t.Size with { Y = v[0] }));
        Vec2("LocalScale", t => new Vector2(t.LocalScale.X, t.LocalScale.Y), (t, v) => t.LocalScale = new Vector3(v.X, v.Y, t.LocalScale.Z));
        Register<RectTransform>("Scale", 1, (t, v) => t.LocalScale = new Vector3(v[0], v[0], t.LocalScale.Z));
        Register<RectTransform>("Rotation", 1, (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = v[0] });
        Register<RectTransform>("LocalEulerAngles", 3, (t, v) => t.LocalEulerAngles = new Vector3(v[0], v[1], v[2]));
        Register<RectTransform>("LocalEulerAngles.x", 1, (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { X = v[0] });
        Register<RectTransform>("LocalEulerAngles.y", 1, (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { Y = v[0] });
        Register<RectTransform>("LocalEulerAngles.z", 1, (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = v[0] });

        // Every visual component (image, raw image, text, shape) has its colour on Graphic.
        RegisterColor<Graphic>(g => g.Color, (g, c) => g.Color = c);
        Register<Image>("FillAmount", 1, (i, v) => i.FillAmount = Math.Clamp(v[0], 0f, 1f));
        Register<Shape>("GradientColor", 4, (s, v) => s.GradientColor = new Color(v[0], v[1], v[2], v[3]));
        Register<Text>("FontSize", 1, (t, v) => t.FontSize = MathF.Max(0f, v[0]));
        Register<ParticleSystem>("SimulationSpeed", 1, (p, v) => p.SimulationSpeed = MathF.Max(0f, v[0]));
    }

    static void Vec2(string name, Func<RectTransform, Vector2> get, Action<RectTransform, Vector2> set)
    {
        Register<RectTransform>(name, 2, (t, v) => set(t, new Vector2(v[0], v[1])));
        Register<RectTransform>(name + ".x", 1, (t, v) => set(t, get(t) with { X = v[0] }));
        Register<RectTransform>(name + ".y", 1, (t, v) => set(t, get(t) with { Y = v[0] }));
    }

    /// <summary>
    /// Adds a property. <typeparamref name="T"/> is <see cref="SceneObject"/>, <see cref="RectTransform"/>,
    /// or a component type (or an interface components implement); the first component of that type on the
    /// track's object is the target. Several entries may share a name for different target types.
    /// </summary>
    public static void Register<T>(string property, int size, Action<T, float[]> write, bool stepped = false) where T : class
    {
        Func<SceneObject, object?> resolve =
            typeof(T) == typeof(SceneObject) ? o => o :
            typeof(T) == typeof(RectTransform) ? o => o.Transform :
            o => o.GetComponent<T>();
        var binding = new AnimationBinding(property, typeof(T), size, stepped, resolve, (target, v) => write((T)target, v));
        lock (byName)
        {
            if (!byName.TryGetValue(property, out var list)) byName[property] = list = new();
            list.RemoveAll(b => b.TargetType == typeof(T));
            list.Add(binding);
        }
    }

    /// <summary>Adds the colour entries of a visual component: "Color" (r, g, b, a), "Color.r" … "Color.a" and "Alpha".</summary>
    public static void RegisterColor<T>(Func<T, Color> get, Action<T, Color> set) where T : class
    {
        Register<T>("Color", 4, (c, v) => set(c, new Color(v[0], v[1], v[2], v[3])));
        Register<T>("Color.r", 1, (c, v) => set(c, get(c) with { R = v[0] }));
        Register<T>("Color.g", 1, (c, v) => set(c, get(c) with { G = v[0] }));
        Register<T>("Color.b", 1, (c, v) => set(c, get(c) with { B = v[0] }));
        Register<T>("Color.a", 1, (c, v) => set(c, get(c) with { A = v[0] }));
        Register<T>("Alpha", 1, (c, v) => set(c, get(c) with { A = v[0] }));
    }

    public static bool IsKnown(string property)
    {
        lock (byName) return byName.ContainsKey(property);
    }

    /// <summary>Every property name, sorted, for error messages and documentation.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (byName) return byName.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>The entries named <paramref name="property"/> (empty when the name is unknown).</summary>
    public static IReadOnlyList<AnimationBinding> Find(string property)
    {
        lock (byName) return byName.TryGetValue(property, out var list) ? list.ToArray() : Array.Empty<AnimationBinding>();
    }

    /// <summary>The entry of that name whose target exists on <paramref name="o"/>, with the target.</summary>
    public static bool TryBind(SceneObject o, string property, out AnimationBinding? binding, out object? target)
    {
        foreach (var b in Find(property))
        {
            var t = b.Resolve(o);
            if (t != null) { binding = b; target = t; return true; }
        }
        binding = null;
        target = null;
        return false;
    }
}
