namespace Wishreel.Engine;

/// <summary>
/// The player's handle on a host class found by its fully qualified name, e.g.
/// <c>new HostClass(HostBridge.Current.ClassName(".MainActivity")).CallStatic("Call", activity)</c>.
/// Finding a class the host does not provide, calling a member it lacks, or a failing
/// implementation raises <see cref="HostCallException"/>.
/// </summary>
public sealed class HostClass
{
    readonly HostBridge bridge;
    readonly HostClassDefinition definition;

    public string Name => definition.Name;

    /// <summary>Finds the host class in the current world's bridge.</summary>
    public HostClass(string fullName) : this(HostBridge.Current, fullName) { }

    public HostClass(HostBridge bridge, string fullName)
    {
        this.bridge = bridge;
        definition = bridge.Resolve(fullName);
    }

    public object? CallStatic(string method, params object?[]? args) =>
        bridge.Run(new HostCall(HostCallKind.StaticMethod, Name, method, HostValues.Arguments(args)), definition.FindMethod(method),
            () => $"Host class '{Name}' has no static method '{method}'");

    public T? CallStatic<T>(string method, params object?[]? args) =>
        HostValues.Convert<T>(CallStatic(method, args), $"{Name}.{method}");

    public object? GetStatic(string field)
    {
        var read = definition.FindField(field);
        return bridge.Run(new HostCall(HostCallKind.StaticField, Name, field, Array.Empty<object?>()),
            read == null ? null : _ => read(), () => $"Host class '{Name}' has no static field '{field}'");
    }

    public T? GetStatic<T>(string field) => HostValues.Convert<T>(GetStatic(field), $"{Name}.{field}");

    public override string ToString() => Name;
}
