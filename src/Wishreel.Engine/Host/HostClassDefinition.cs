namespace Wishreel.Engine;

/// <summary>
/// A host's implementation of one host class: its static methods and static fields, by name.
/// Hosts (desktop, stdio, test doubles) register these with <see cref="HostBridge.Register"/>.
/// A definition may also answer every member it was not given (<see cref="AnyMethod"/>,
/// <see cref="AnyField"/>), which is how a host that only records calls is built.
/// </summary>
public sealed class HostClassDefinition
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);
    Func<string, object?[], object?>? anyMethod;
    Func<string, object?>? anyField;

    public string Name { get; }

    public HostClassDefinition(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A host class needs a name", nameof(name));
        Name = name;
    }

    /// <summary>A class that accepts every static method (answering nothing) and every field (reading null).</summary>
    public static HostClassDefinition AcceptingEverything(string name) =>
        new HostClassDefinition(name).AnyMethod((_, _) => null).AnyField(_ => null);

    public HostClassDefinition Method(string name, Func<object?[], object?> body) { methods[name] = body; return this; }

    public HostClassDefinition Method(string name, Action<object?[]> body) =>
        Method(name, args => { body(args); return null; });

    public HostClassDefinition Field(string name, object? value) { fields[name] = () => value; return this; }

    public HostClassDefinition Field(string name, Func<object?> read) { fields[name] = read; return this; }

    /// <summary>Answers any static method not defined by name; receives the method name and the arguments.</summary>
    public HostClassDefinition AnyMethod(Func<string, object?[], object?> body) { anyMethod = body; return this; }

    /// <summary>Answers any static field not defined by name.</summary>
    public HostClassDefinition AnyField(Func<string, object?> read) { anyField = read; return this; }

    internal Func<object?[], object?>? FindMethod(string name) =>
        methods.TryGetValue(name, out var m) ? m : anyMethod == null ? null : args => anyMethod(name, args);

    internal Func<object?>? FindField(string name) =>
        fields.TryGetValue(name, out var f) ? f : anyField == null ? null : () => anyField(name);

    public override string ToString() => Name;
}
