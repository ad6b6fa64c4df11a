namespace Wishreel.Engine;

/// <summary>
/// A host's implementation of one host class: its static methods and static fields, by name.
/// Hosts (desktop, stdio, test doubles) register these with <see cref="HostBridge.Register"/>.
/// A definition may also answer every member it was not given (<see cref="AnyMethod"/>,
/// <see cref="AnyField"/>), which is how a host that only records calls is built.
/// <para>Members looked up by name and signature through <see cref="HostJni"/> (a constructor,
/// instance methods, static methods) are registered with their signature; a static method registered
/// so is also reachable by name alone through <see cref="HostClass.CallStatic(string, object?[])"/>.</para>
/// </summary>
public sealed class HostClassDefinition
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);
    readonly Dictionary<(string name, string signature, bool isStatic), SignedMember> signed = new();
    Func<string, object?[], object?>? anyMethod;
    Func<string, object?>? anyField;

    /// <summary>The name the platform gives constructors.</summary>
    public const string ConstructorName = "<init>";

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

    /// <summary>A constructor with that signature (it returns "V"); <paramref name="create"/> makes the object from the arguments.</summary>
    public HostClassDefinition Constructor(string signature, Func<object?[], object?> create) =>
        AddSigned(ConstructorName, signature, isStatic: false, (_, args) => create(args));

    /// <summary>A static method with its signature; also callable by name alone.</summary>
    public HostClassDefinition Method(string name, string signature, Func<object?[], object?> body)
    {
        AddSigned(name, signature, isStatic: true, (_, args) => body(args));
        methods.TryAdd(name, body);
        return this;
    }

    public HostClassDefinition Method(string name, string signature, Action<object?[]> body) =>
        Method(name, signature, args => { body(args); return null; });

    /// <summary>A method of the class's objects: <paramref name="body"/> receives the object the call is made on and the arguments.</summary>
    public HostClassDefinition InstanceMethod(string name, string signature, Func<object, object?[], object?> body) =>
        AddSigned(name, signature, isStatic: false, (self, args) => body(self!, args));

    public HostClassDefinition InstanceMethod(string name, string signature, Action<object, object?[]> body) =>
        InstanceMethod(name, signature, (self, args) => { body(self, args); return null; });

    HostClassDefinition AddSigned(string name, string signature, bool isStatic, Func<object?, object?[], object?> body)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A host method needs a name", nameof(name));
        var parsed = JniSignature.Parse(signature);
        if (name == ConstructorName && parsed.Return.Kind != 'V')
            throw new ArgumentException($"A constructor returns nothing (V), not {parsed.Return.Descriptor}", nameof(signature));
        signed[(name, signature, isStatic)] = new SignedMember(this, name, parsed, isStatic, body);
        return this;
    }

    internal SignedMember? FindSigned(string name, string signature, bool isStatic) =>
        signed.TryGetValue((name, signature, isStatic), out var m) ? m : null;

    internal Func<object?[], object?>? FindMethod(string name) =>
        methods.TryGetValue(name, out var m) ? m : anyMethod == null ? null : args => anyMethod(name, args);

    internal Func<object?>? FindField(string name) =>
        fields.TryGetValue(name, out var f) ? f : anyField == null ? null : () => anyField(name);

    public override string ToString() => Name;
}

/// <summary>A member registered with its signature; the body gets the object (null for static members) and the arguments.</summary>
internal sealed record SignedMember(HostClassDefinition Owner, string Name, JniSignature Signature, bool IsStatic, Func<object?, object?[], object?> Body)
{
    public bool IsConstructor => Name == HostClassDefinition.ConstructorName;
    public override string ToString() => $"{Owner.Name}.{Name}{Signature}";
}
