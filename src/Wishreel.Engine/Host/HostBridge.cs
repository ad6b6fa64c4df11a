namespace Wishreel.Engine;

/// <summary>
/// The player's bridge to its host, one per world. Host calls go out (a host class found by its
/// fully qualified name — <see cref="AppId"/> followed by a suffix — with static methods, static fields
/// and objects with methods); host messages come in (<see cref="SendMessage"/>: a scene object's name,
/// a method name, one text), queued and delivered at the start of the next frame.
/// <para>Hosts register the classes they implement by name; <see cref="RegisterCatchAll"/> lets a host
/// answer classes it was not told about (the stdio host records every call and answers nothing).</para>
/// </summary>
public sealed class HostBridge
{
    /// <summary>Host messages run before input in the frame-start phase, after scene loads.</summary>
    public const int MessageDeliveryOrder = -100;

    readonly World world;
    readonly object gate = new();
    readonly Dictionary<string, HostClassDefinition> classes = new(StringComparer.Ordinal);
    readonly List<Func<string, HostClassDefinition?>> catchAlls = new();
    readonly HostMessageDelivery messages;
    HostJni? jni;

    /// <summary>The application identifier that host class names start with.</summary>
    public string AppId { get; set; } = "app.wishreel";

    /// <summary>Raised for every host call, before the host's implementation runs (and also when it has none).</summary>
    public event Action<HostCall>? Called;

    HostBridge(World world)
    {
        this.world = world;
        messages = new HostMessageDelivery(world);
        world.AddSystem(FramePhase.FrameStart, messages.DeliverPending, MessageDeliveryOrder);
    }

    /// <summary>The bridge of <paramref name="world"/>, installed on first use.</summary>
    public static HostBridge Of(World world) => world.GetOrAddService(() => new HostBridge(world));

    /// <summary>The bridge of the running world.</summary>
    public static HostBridge Current => Of(World.RequireCurrent());

    /// <summary>The fully qualified name of the host class with that suffix, e.g. ".MainActivity".</summary>
    public string ClassName(string suffix) => AppId + suffix;

    // ---- the host's side: what it implements ----

    public HostClassDefinition Register(HostClassDefinition definition)
    {
        lock (gate) classes[definition.Name] = definition;
        return definition;
    }

    public HostClassDefinition Register(string className) => Register(new HostClassDefinition(className));

    /// <summary>
    /// The class's registration, made (accepting every call) when there is none yet. Several parts of a
    /// host serve methods of one class (the arrange activity's ads, song download and photo picker), and
    /// each adds its own methods here instead of replacing the others' registration.
    /// </summary>
    public HostClassDefinition Define(string className)
    {
        lock (gate)
        {
            if (!classes.TryGetValue(className, out var definition)) classes[className] = definition = HostClassDefinition.AcceptingEverything(className);
            return definition;
        }
    }

    public void Unregister(string className) { lock (gate) classes.Remove(className); }

    /// <summary>
    /// Adds a resolver asked for class names that have no registration; it returns a definition or null.
    /// Resolvers are asked in the order added.
    /// </summary>
    public void RegisterCatchAll(Func<string, HostClassDefinition?> resolver) { lock (gate) catchAlls.Add(resolver); }

    // ---- the player's side: calls out ----

    /// <summary>The same bridge seen by class paths, method handles and references (see <see cref="HostJni"/>).</summary>
    public HostJni Jni { get { lock (gate) return jni ??= new HostJni(this); } }

    public HostClass GetClass(string fullName) => new(this, fullName);

    /// <summary>The host class with that suffix after <see cref="AppId"/>.</summary>
    public HostClass GetAppClass(string suffix) => GetClass(ClassName(suffix));

    internal HostClassDefinition Resolve(string fullName)
    {
        Func<string, HostClassDefinition?>[] resolvers;
        lock (gate)
        {
            if (classes.TryGetValue(fullName, out var d)) return d;
            resolvers = catchAlls.ToArray();
        }
        foreach (var r in resolvers)
        {
            HostClassDefinition? d;
            try { d = r(fullName); }
            catch (Exception e) { throw new HostCallException($"Host class '{fullName}' could not be found: {e.Message}", e); }
            if (d != null) return d;
        }
        throw new HostCallException($"The host has no class named '{fullName}'");
    }

    /// <summary>Reports a call, then runs the host's implementation; every failure becomes a <see cref="HostCallException"/>.</summary>
    internal object? Run(HostCall call, Func<object?[], object?>? body, Func<string> missing)
    {
        foreach (var listener in Called?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try { ((Action<HostCall>)listener)(call); }
            catch (Exception e) { world.Log.Write(LogLevel.Error, $"A host call observer failed on {call}: {e.GetType().Name}: {e.Message}"); }
        }
        if (body == null) throw new HostCallException(missing());
        object? result;
        try { result = body(call.Arguments as object?[] ?? call.Arguments.ToArray()); }
        catch (HostCallException) { throw; }
        catch (Exception e) { throw new HostCallException($"Host call {call} failed: {e.GetType().Name}: {e.Message}", e); }
        if (result is HostObject o) o.Adopt(this);
        return result;
    }

    // ---- the host's side: messages in ----

    /// <summary>
    /// Queues a host message: at the start of the next frame, the first active scene object named
    /// <paramref name="objectName"/> gets <paramref name="methodName"/>(<paramref name="text"/>) called on each of its
    /// components that has such a public method. Safe from any thread.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string text)
    {
        var message = new HostMessage(objectName, methodName, text);
        messages.Enqueue(message);
        MessageQueued?.Invoke(message);
    }

    /// <summary>Raised on the sending thread as a message is queued (the host's answers, for those who watch them).</summary>
    public event Action<HostMessage>? MessageQueued;

    /// <summary>Messages waiting for the next frame.</summary>
    public int PendingMessageCount => messages.PendingCount;

    /// <summary>Raised on the main thread after a message reached at least one component.</summary>
    public event Action<HostMessage>? MessageDelivered
    {
        add => messages.Delivered += value;
        remove => messages.Delivered -= value;
    }
}
