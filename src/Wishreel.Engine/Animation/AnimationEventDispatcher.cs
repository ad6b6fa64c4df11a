using System.Reflection;

namespace Wishreel.Engine;

/// <summary>
/// Delivers keyframe events: calls the public method the event names on every component of one
/// scene object. Methods declared by <see cref="Component"/> itself and property accessors are not reachable this way, so a
/// clip can only call operations a component class chose to offer. An event that no component
/// answers is logged once per method name, not once per frame.
/// </summary>
public sealed class AnimationEventDispatcher
{
    enum ArgumentKind { None, Text, Int, Float }

    static readonly Dictionary<(Type, string, ArgumentKind), MethodInfo?> methodCache = new();

    readonly SceneObject owner;
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public AnimationEventDispatcher(SceneObject owner) => this.owner = owner;

    /// <summary>Calls the event's method on every component that has it; returns how many were called.</summary>
    public int Fire(AnimationEvent e, string clipName)
    {
        var kind = e.Text != null ? ArgumentKind.Text : e.Float != 0f ? ArgumentKind.Float : e.Int != 0 ? ArgumentKind.Int : ArgumentKind.None;
        int called = 0;
        foreach (var c in owner.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = Method(c.GetType(), e.Method, kind);
            if (m == null) continue;
            called++;
            try { m.Invoke(c, Arguments(m, e)); }
            catch (TargetInvocationException x) when (x.InnerException != null)
            {
                Debug.LogError($"Keyframe event {e.Method} of clip '{clipName}' failed in {c.GetType().Name} on '{owner.Path}': {x.InnerException.GetType().Name}: {x.InnerException.Message}");
            }
        }
        if (called == 0 && reportedMissing.Add(e.Method))
            Debug.LogWarning($"Keyframe event {e.Method} of clip '{clipName}': no component on '{owner.Path}' has a public method '{e.Method}'");
        return called;
    }

    static object?[]? Arguments(MethodInfo m, AnimationEvent e)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return null;
        var t = ps[0].ParameterType;
        object? value =
            t == typeof(string) ? e.Text :
            t == typeof(int) ? (e.Int != 0 || e.Float == 0f ? e.Int : (int)e.Float) :
            t == typeof(float) ? (e.Float != 0f ? e.Float : e.Int) :
            t == typeof(double) ? (double)(e.Float != 0f ? e.Float : e.Int) :
            t == typeof(bool) ? e.Int != 0 : null;
        return new[] { value };
    }

    static MethodInfo? Method(Type type, string name, ArgumentKind kind)
    {
        lock (methodCache)
        {
            if (methodCache.TryGetValue((type, name, kind), out var cached)) return cached;
            var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == name && !m.IsSpecialName && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object) && !m.IsGenericMethod)
                .Where(m => m.GetParameters() is var ps && (ps.Length == 0 || ps.Length == 1 && Supported(ps[0].ParameterType)))
                .ToList();
            var chosen = candidates.OrderBy(m => Rank(m, kind)).FirstOrDefault();
            methodCache[(type, name, kind)] = chosen;
            return chosen;
        }
    }

    static bool Supported(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(bool);

    // Lower is better: the overload whose parameter matches the argument the event carries.
    static int Rank(MethodInfo m, ArgumentKind kind)
    {
        var ps = m.GetParameters();
        var p = ps.Length == 0 ? null : ps[0].ParameterType;
        return kind switch
        {
            ArgumentKind.Text => p == typeof(string) ? 0 : p == null ? 1 : 2,
            ArgumentKind.Float => p == typeof(float) || p == typeof(double) ? 0 : p == typeof(int) ? 1 : p == null ? 2 : 3,
            ArgumentKind.Int => p == typeof(int) ? 0 : p == typeof(float) || p == typeof(double) ? 1 : p == typeof(bool) ? 2 : p == null ? 3 : 4,
            _ => p == null ? 0 : p == typeof(int) ? 1 : p == typeof(float) ? 2 : 3,
        };
    }
}
