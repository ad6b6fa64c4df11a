using System.Reflection;

namespace Wishreel.Engine;

/// <summary>
/// The component types templates may name. A template names a type only by its registered name,
/// never by a .NET type name, so loading a template can create nothing but these components.
/// The engine's own components are registered by default; the player and the backends register
/// theirs at start-up (<see cref="RegisterAssembly"/>).
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The registry templates use unless given another; holds the engine's components from the start.</summary>
    public static ComponentRegistry Default { get; } = CreateWithEngineComponents();

    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, string> nameOf = new();
    readonly object gate = new();

    static ComponentRegistry CreateWithEngineComponents()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(Component).Assembly);
        return r;
    }

    /// <summary>
    /// Registers every public, non-abstract component class of the assembly by its simple name.
    /// Two types of one name (here or already registered) are an error.
    /// </summary>
    public void RegisterAssembly(Assembly assembly)
    {
        var types = assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters
                        && (t.IsPublic || t.IsNestedPublic && IsVisible(t)))
            .ToArray();
        foreach (var group in types.GroupBy(t => t.Name))
            if (group.Count() > 1)
                throw new InvalidOperationException(
                    $"Component name '{group.Key}' is used by {string.Join(" and ", group.Select(t => t.FullName))}; register one of them explicitly under another name");
        foreach (var t in types) Register(t, t.Name);
    }

    static bool IsVisible(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType) if (!(x.IsPublic || x.IsNestedPublic)) return false;
        return true;
    }

    public void Register<T>(string? name = null) where T : Component => Register(typeof(T), name ?? typeof(T).Name);

    public void Register(Type type, string name)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type");
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a valid component name (letters, digits and '_', starting with a letter)");
        if (type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor, so a template cannot create it");
        lock (gate)
        {
            if (byName.TryGetValue(name, out var existing))
            {
                if (existing == type) return;
                throw new InvalidOperationException($"Component name '{name}' is already registered for {existing.FullName}; cannot register {type.FullName} under it");
            }
            byName[name] = type;
            nameOf.TryAdd(type, name);
        }
    }

    /// <summary>The type registered under that name, or null.</summary>
    public Type? Find(string name)
    {
        lock (gate) return byName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>The name a type is registered under (its first name), or null.</summary>
    public string? NameOf(Type type)
    {
        lock (gate) return nameOf.TryGetValue(type, out var n) ? n : null;
    }

    public IReadOnlyCollection<string> Names
    {
        get { lock (gate) return byName.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    static bool IsValidName(string name) =>
        name.Length > 0 && char.IsLetter(name[0]) && name.All(c => char.IsLetterOrDigit(c) || c == '_')
        && name != TemplateFormat.EnabledKey;
}
