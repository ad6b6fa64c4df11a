namespace Wishreel.Engine;

/// <summary>
/// The host bridge seen the way native code sees the host platform: classes found by path
/// ("com/effects/Capturing"), methods looked up by name and signature into handles, objects made by
/// a constructor handle, and calls made by handle. Every value handed out is an opaque non-zero
/// handle; a lookup that finds nothing gives <see cref="IntPtr.Zero"/>.
/// <para>Objects and classes are held through references: a local reference lives until it is
/// deleted (<see cref="DeleteLocalRef"/>); a global one (<see cref="NewGlobalRef"/>) until
/// <see cref="DeleteGlobalRef"/>. Using a deleted or unknown reference fails clearly.</para>
/// <para>Calls are reported on <see cref="HostBridge.Called"/> like every other host call, and a
/// failure of any kind (a handle of the wrong sort, arguments that do not fit the signature, an
/// implementation that throws) is a <see cref="HostCallException"/>. Arguments that are handles
/// (<see cref="IntPtr"/>) reach the host as the objects they refer to.</para>
/// </summary>
public sealed class HostJni
{
    const string StringDescriptor = "Ljava/lang/String;";

    // One sequence for the whole process: a handle kept past its world can never name something else.
    static long lastHandle;

    readonly HostBridge bridge;
    readonly object gate = new();
    readonly Dictionary<IntPtr, Reference> references = new();
    readonly Dictionary<IntPtr, SignedMember> members = new();
    readonly Dictionary<SignedMember, IntPtr> memberHandles = new();

    enum ReferenceKind { Local, Global }

    /// <summary>What a reference points at; <see cref="Class"/> is the class of objects made by a constructor.</summary>
    sealed record Reference(object Target, HostClassDefinition? Class, ReferenceKind Kind);

    /// <summary>The target of a class reference.</summary>
    sealed record ClassTarget(HostClassDefinition Definition);

    internal HostJni(HostBridge bridge) => this.bridge = bridge;

    /// <summary>The running world's bridge, seen this way.</summary>
    public static HostJni Current => HostBridge.Current.Jni;

    /// <summary>References not yet deleted (local and global).</summary>
    public int LiveReferences { get { lock (gate) return references.Count; } }

    // ---- classes and methods ----

    /// <summary>A local reference to the class at that path ("com/effects/Capturing" is the class "com.effects.Capturing").</summary>
    public IntPtr FindClass(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new HostCallException("FindClass needs a class path");
        var definition = bridge.Resolve(path.Replace('/', '.'));
        return Add(new Reference(new ClassTarget(definition), null, ReferenceKind.Local));
    }

    /// <summary>The handle of an instance method (or the constructor, "&lt;init&gt;"), or zero when the class has none with that signature.</summary>
    public IntPtr GetMethodID(IntPtr classRef, string name, string signature) => Lookup(classRef, name, signature, isStatic: false);

    /// <summary>The handle of a static method, or zero when the class has none with that signature.</summary>
    public IntPtr GetStaticMethodID(IntPtr classRef, string name, string signature) => Lookup(classRef, name, signature, isStatic: true);

    IntPtr Lookup(IntPtr classRef, string name, string signature, bool isStatic)
    {
        var definition = ClassOf(classRef, "a method lookup");
        var member = definition.FindSigned(name, signature, isStatic);
        if (member == null) return IntPtr.Zero;
        lock (gate)
        {
            if (memberHandles.TryGetValue(member, out var known)) return known;
            var handle = NextHandle();
            members[handle] = member;
            memberHandles[member] = handle;
            return handle;
        }
    }

    // ---- objects ----

    /// <summary>Makes an object with a constructor handle; a local reference to it, or zero when the host made none.</summary>
    public IntPtr NewObject(IntPtr classRef, IntPtr constructor, params object?[]? args)
    {
        var definition = ClassOf(classRef, "NewObject");
        var member = Member(constructor, "NewObject");
        if (!member.IsConstructor || member.Owner != definition)
            throw new HostCallException($"NewObject on {definition.Name} needs one of its constructors, not {member}");
        var made = Invoke(HostCallKind.Constructor, member, null, args);
        return made == null ? IntPtr.Zero : Add(new Reference(made, definition, ReferenceKind.Local));
    }

    public void CallVoidMethod(IntPtr objectRef, IntPtr method, params object?[]? args) =>
        CallOn(objectRef, method, 'V', args);

    /// <summary>Calls a method that returns an object; a local reference to the result, or zero for none.</summary>
    public IntPtr CallObjectMethod(IntPtr objectRef, IntPtr method, params object?[]? args) =>
        Wrap(CallOn(objectRef, method, 'L', args));

    public string? CallStringMethod(IntPtr objectRef, IntPtr method, params object?[]? args) =>
        AsString(CallOn(objectRef, method, 'S', args), method);

    public void CallStaticVoidMethod(IntPtr classRef, IntPtr method, params object?[]? args) =>
        CallStatic(classRef, method, 'V', args);

    public IntPtr CallStaticObjectMethod(IntPtr classRef, IntPtr method, params object?[]? args) =>
        Wrap(CallStatic(classRef, method, 'L', args));

    public string? CallStaticStringMethod(IntPtr classRef, IntPtr method, params object?[]? args) =>
        AsString(CallStatic(classRef, method, 'S', args), method);

    object? CallOn(IntPtr objectRef, IntPtr method, char returns, object?[]? args)
    {
        var member = Member(method, "a method call");
        if (member.IsStatic || member.IsConstructor) throw new HostCallException($"{member} is not a method of an object");
        var target = Target(objectRef, "a method call");
        if (target.Class != member.Owner)
            throw new HostCallException($"{member} cannot be called on {Describe(target)}");
        CheckReturn(member, returns);
        return Invoke(HostCallKind.ObjectMethod, member, target.Target, args);
    }

    object? CallStatic(IntPtr classRef, IntPtr method, char returns, object?[]? args)
    {
        var definition = ClassOf(classRef, "a static call");
        var member = Member(method, "a static call");
        if (!member.IsStatic || member.Owner != definition)
            throw new HostCallException($"{member} is not a static method of {definition.Name}");
        CheckReturn(member, returns);
        return Invoke(HostCallKind.StaticMethod, member, null, args);
    }

    static void CheckReturn(SignedMember member, char returns)
    {
        var r = member.Signature.Return;
        bool fits = returns switch
        {
            'V' => r.Kind == 'V',
            'S' => r.Descriptor == StringDescriptor,
            _ => r.Kind is 'L' or '[',
        };
        if (!fits)
        {
            var asked = returns switch { 'V' => "nothing", 'S' => "a string", _ => "an object" };
            throw new HostCallException($"{member} returns {r.Descriptor}, not {asked}");
        }
    }

    object? Invoke(HostCallKind kind, SignedMember member, object? self, object?[]? args)
    {
        var values = Resolve(args ?? new object?[] { null });
        member.Signature.Check(values, member.ToString());
        var call = new HostCall(kind, member.Owner.Name, member.Name, values);
        return bridge.Run(call, a => member.Body(self, a), () => $"{member} has no implementation");
    }

    string? AsString(object? value, IntPtr method) => value switch
    {
        null => null,
        string s => s,
        _ => throw new HostCallException($"{Member(method, "a call")} answered a {value.GetType().Name}, not a string"),
    };

    IntPtr Wrap(object? value) => value == null ? IntPtr.Zero : Add(new Reference(value, null, ReferenceKind.Local));

    // ---- references ----

    /// <summary>A global reference to what <paramref name="reference"/> refers to; zero for zero.</summary>
    public IntPtr NewGlobalRef(IntPtr reference)
    {
        if (reference == IntPtr.Zero) return IntPtr.Zero;
        var r = Target(reference, "NewGlobalRef");
        return Add(r with { Kind = ReferenceKind.Global });
    }

    public void DeleteGlobalRef(IntPtr reference) => Delete(reference, ReferenceKind.Global);

    public void DeleteLocalRef(IntPtr reference) => Delete(reference, ReferenceKind.Local);

    void Delete(IntPtr reference, ReferenceKind kind)
    {
        if (reference == IntPtr.Zero) return;
        lock (gate)
        {
            if (!references.TryGetValue(reference, out var r))
                throw new HostCallException($"Delete{kind}Ref: {reference} is not a live reference (deleted already?)");
            if (r.Kind != kind)
                throw new HostCallException($"Delete{kind}Ref: {reference} is a {r.Kind.ToString().ToLowerInvariant()} reference");
            references.Remove(reference);
        }
    }

    /// <summary>What a reference refers to (an object, a string, or the class definition of a class reference); null for zero.</summary>
    public object? GetObject(IntPtr reference)
    {
        if (reference == IntPtr.Zero) return null;
        var target = Target(reference, "GetObject").Target;
        return target is ClassTarget c ? c.Definition : target;
    }

    IntPtr Add(Reference reference)
    {
        lock (gate)
        {
            var handle = NextHandle();
            references[handle] = reference;
            return handle;
        }
    }

    static IntPtr NextHandle() => new(Interlocked.Increment(ref lastHandle));

    Reference Target(IntPtr reference, string what)
    {
        if (reference == IntPtr.Zero) throw new HostCallException($"{what} was given no reference (0)");
        lock (gate)
            return references.TryGetValue(reference, out var r)
                ? r
                : throw new HostCallException($"{what} was given {reference}, which is not a live reference (deleted, or never handed out)");
    }

    HostClassDefinition ClassOf(IntPtr classRef, string what) =>
        Target(classRef, what).Target is ClassTarget c
            ? c.Definition
            : throw new HostCallException($"{what} needs a class reference; {classRef} refers to an object");

    SignedMember Member(IntPtr handle, string what)
    {
        lock (gate)
            return members.TryGetValue(handle, out var m)
                ? m
                : throw new HostCallException($"{what} was given {handle}, which is not a method handle");
    }

    object?[] Resolve(object?[] args)
    {
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            values[i] = args[i] is IntPtr p ? (p == IntPtr.Zero ? null : GetObject(p)) : args[i];
        return values;
    }

    static string Describe(Reference r) => r.Target is ClassTarget c ? $"the class {c.Definition.Name}"
        : r.Class != null ? $"an object of {r.Class.Name}" : $"a {r.Target.GetType().Name}";
}
