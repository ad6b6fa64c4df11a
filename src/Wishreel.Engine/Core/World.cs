using System.Collections.Concurrent;
using System.Reflection;

namespace Wishreel.Engine;

/// <summary>
/// The running world: the scenes, every live component, the clock, the routines and the systems
/// that backends add (input, animation, audio, rendering). One frame is one <see cref="Step"/>:
/// <list type="number">
/// <item>the clock advances; main-thread hand-offs run; <see cref="FramePhase.FrameStart"/> systems run
/// (scene loads, host messages, input);</item>
/// <item>physics steps (<see cref="Component.FixedUpdate"/>) at the fixed rate;</item>
/// <item>pending <see cref="Component.Start"/> calls, then <see cref="Component.Update"/>;</item>
/// <item>routine steps and due invokes;</item>
/// <item><see cref="FramePhase.Animation"/> systems (animators and their keyframe events, particles);</item>
/// <item><see cref="Component.LateUpdate"/>; <see cref="FramePhase.BeforeRender"/> systems;</item>
/// <item><see cref="FramePhase.Render"/> systems, then <see cref="Component.OnPostRender"/>;</item>
/// <item>destruction of what was destroyed during the frame; <see cref="FramePhase.FrameEnd"/> systems.</item>
/// </list>
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? threadCurrent;
    static World? processCurrent;

    /// <summary>The engine of this thread, else the last one created in the process.</summary>
    public static World? Current => threadCurrent ?? processCurrent;

    public static World RequireCurrent() => Current ?? throw new InvalidOperationException("No engine is running");

    readonly List<Component> live = new();
    readonly List<Component> pendingStart = new();
    readonly List<SceneObject> pendingDestroyObjects = new();
    readonly List<Component> pendingDestroyComponents = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly Dictionary<FramePhase, List<(int order, Action step)>> systems = new();
    readonly Dictionary<Type, object> services = new();
    double fixedAccumulator;

    public EngineTime Time { get; } = new();
    /// <summary>Work on other threads that will post its result to this world (see <see cref="BackgroundWork"/>).</summary>
    public BackgroundWorkCounter BackgroundWork { get; } = new();
    public Logger Log { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public int MainThreadId { get; }

    public World(Logger? log = null)
    {
        Log = log ?? new Logger();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        MakeCurrent();
    }

    /// <summary>Makes this the engine that static helpers (<see cref="Time"/>, <see cref="Debug"/>, finds) use.</summary>
    public void MakeCurrent()
    {
        threadCurrent = this;
        processCurrent = this;
    }

    // ---- services: one object per type, for systems that player code reaches through the engine ----

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>Takes the service of that type away (a test that wants the behaviour without it).</summary>
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));
    /// <summary>The service of that type, made with <paramref name="create"/> and kept on first use.</summary>
    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        if (GetService<T>() is { } existing) return existing;
        var made = create();
        SetService(made);
        return made;
    }

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}");

    // ---- systems ----

    /// <summary>Adds a step that runs every frame at <paramref name="phase"/>; lower order runs first.</summary>
    public void AddSystem(FramePhase phase, Action step, int order = 0)
    {
        if (!systems.TryGetValue(phase, out var list)) systems[phase] = list = new();
        list.Add((order, step));
        list.Sort((a, b) => a.order.CompareTo(b.order));
    }

    public void RemoveSystem(FramePhase phase, Action step)
    {
        if (systems.TryGetValue(phase, out var list)) list.RemoveAll(s => s.step == step);
    }

    void RunSystems(FramePhase phase)
    {
        if (!systems.TryGetValue(phase, out var list)) return;
        foreach (var (_, step) in list.ToArray())
        {
            try { step(); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"{phase} system failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---- the frame ----

    /// <summary>Runs one frame whose unscaled length is <paramref name="seconds"/>.</summary>
    public void Step(double seconds)
    {
        MakeCurrent();
        Time.Advance(seconds);

        while (mainThreadQueue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"Main-thread hand-off failed: {e.GetType().Name}: {e.Message}"); }
        }
        Scenes.RunPendingLoads();
        RunSystems(FramePhase.FrameStart);

        fixedAccumulator += Time.DeltaTime;
        var fixedStep = Time.FixedDeltaTime;
        for (int n = 0; fixedAccumulator >= fixedStep && n < 8; n++)
        {
            fixedAccumulator -= fixedStep;
            ForEachRunning(c => c.RunFixedUpdate(), "FixedUpdate");
        }
        if (fixedAccumulator > fixedStep) fixedAccumulator = 0; // a long stall does not queue up physics steps

        RunPendingStarts();
        ForEachRunning(c => c.RunUpdate(), "Update");

        Routines.RunPhase();
        RunSystems(FramePhase.Animation);
        ForEachRunning(c => c.RunLateUpdate(), "LateUpdate");
        RunSystems(FramePhase.BeforeRender);
        RunSystems(FramePhase.Render);
        ForEachRunning(c => c.RunOnPostRender(), "OnPostRender");

        FlushDestroyed();
        RunSystems(FramePhase.FrameEnd);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each (tests, offline work).</summary>
    public void StepFrames(int frames, double frameSeconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds, double frameSeconds = 1.0 / 60)
    {
        var end = Time.UnscaledTimeD + seconds - 1e-9;
        while (Time.UnscaledTimeD < end) Step(frameSeconds);
    }

    static readonly Dictionary<(Type, string), bool> overrides = new();

    static bool Overrides(Type t, string method)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component);
            overrides[(t, method)] = v;
            return v;
        }
    }

    void ForEachRunning(Action<Component> call, string method)
    {
        foreach (var c in live.ToArray())
        {
            if (!c.started || c.destroyed || !c.Enabled || !Overrides(c.GetType(), method)) continue;
            if (!c.SceneObject.ActiveInHierarchy) continue;
            Guard(c, method, call);
        }
    }

    void RunPendingStarts()
    {
        // Starts may create components; those created here start in this pass too.
        for (int guard = 0; pendingStart.Count > 0 && guard < 100; guard++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.started) continue;
                if (!c.IsActiveAndEnabled) { pendingStart.Add(c); continue; }
                c.started = true;
                Guard(c, "Start", x => x.RunStart());
            }
            if (batch.All(c => !c.IsActiveAndEnabled || c.destroyed)) break;
        }
    }

    void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{c.GetType().Name}.{what} on '{c.SceneObject.Path}' failed: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- joining and leaving the running world ----

    /// <summary>Makes a detached tree live: its components join the world and active ones awaken.</summary>
    internal void Attach(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            o.World = this;
            o.lastActiveInHierarchy = false;
            foreach (var c in o.components) live.Add(c);
        }
        RefreshActivation(root);
    }

    /// <summary>Takes a live tree out of the world without destroying it (it becomes detached).</summary>
    internal void Detach(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.lastActiveInHierarchy) Deactivated(o);
            o.lastActiveInHierarchy = false;
            o.World = null;
            foreach (var c in o.components) live.Remove(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        live.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || !c.awakened || c.destroyed) return;
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, "OnEnable", x => x.RunOnEnable());
            if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
        }
        else if (!c.Enabled && c.enabledCalled)
        {
            c.enabledCalled = false;
            Guard(c, "OnDisable", x => x.RunOnDisable());
        }
    }

    /// <summary>Brings every object below <paramref name="o"/> in line with its active-in-hierarchy state.</summary>
    internal void RefreshActivation(SceneObject o)
    {
        var now = o.ActiveInHierarchy;
        if (now != o.lastActiveInHierarchy)
        {
            o.lastActiveInHierarchy = now;
            if (now) foreach (var c in o.components.ToArray()) Activate(c);
            else Deactivated(o);
        }
        foreach (var child in o.children.ToArray()) RefreshActivation(child);
    }

    void Activate(Component c)
    {
        if (c.destroyed || c.SceneObject != null && !c.SceneObject.ActiveInHierarchy) return;
        c.SceneObject!.lastActiveInHierarchy = true;
        if (!c.awakened)
        {
            c.awakened = true;
            Guard(c, "Awake", x => x.RunAwake());
            if (c.destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Guard(c, "OnEnable", x => x.RunOnEnable());
        }
        if (!c.started && !pendingStart.Contains(c)) pendingStart.Add(c);
    }

    void Deactivated(SceneObject o)
    {
        Routines.StopAllOf(o);
        foreach (var c in o.components.ToArray())
        {
            if (!c.enabledCalled) continue;
            c.enabledCalled = false;
            Guard(c, "OnDisable", x => x.RunOnDisable());
        }
    }

    // ---- destruction ----

    internal void Destroy(SceneObject o)
    {
        if (o.destroyRequested || o.destroyed) return;
        if (o.World == null) { DestroyNow(o); return; }
        o.destroyRequested = true;
        pendingDestroyObjects.Add(o);
    }

    internal void Destroy(Component c)
    {
        if (c.destroyRequested || c.destroyed) return;
        if (c.SceneObject.World == null) { c.destroyed = true; c.SceneObject.components.Remove(c); return; }
        c.destroyRequested = true;
        pendingDestroyComponents.Add(c);
    }

    /// <summary>Destroys everything destroyed during the frame. Also called by scene loads.</summary>
    internal void FlushDestroyed()
    {
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            var objects = pendingDestroyObjects.ToArray();
            pendingDestroyObjects.Clear();
            foreach (var o in objects) DestroyNow(o);
            var comps = pendingDestroyComponents.ToArray();
            pendingDestroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) { c.enabledCalled = false; Guard(c, "OnDisable", x => x.RunOnDisable()); }
        Routines.StopAll(c);
        Routines.CancelInvokes(c, null);
        if (c.awakened) Guard(c, "OnDestroy", x => x.RunOnDestroy());
        c.destroyed = true;
        c.SceneObject.components.Remove(c);
        live.Remove(c);
        pendingStart.Remove(c);
    }

    void DestroyNow(SceneObject root)
    {
        if (root.destroyed) return;
        var all = root.SelfAndDescendants().ToList();
        if (root.World != null && root.lastActiveInHierarchy)
            foreach (var o in all) if (o.lastActiveInHierarchy) { Deactivated(o); o.lastActiveInHierarchy = false; }
        foreach (var o in all)
        {
            foreach (var c in o.components.ToArray())
            {
                Routines.StopAll(c);
                Routines.CancelInvokes(c, null);
                if (c.awakened && !c.destroyed) Guard(c, "OnDestroy", x => x.RunOnDestroy());
                c.destroyed = true;
                live.Remove(c);
                pendingStart.Remove(c);
            }
            o.destroyed = true;
        }
        if (root.Parent != null) root.Parent.children.Remove(root);
        else root.sceneOfRoot?.roots.Remove(root);
        foreach (var o in all) o.World = null;
    }

    // ---- finding and copying ----

    /// <summary>The first active object of that name, depth first through the kept objects, then the scene.</summary>
    public SceneObject? FindActive(string name)
    {
        foreach (var scene in Scenes.SearchOrder)
            foreach (var root in scene.roots)
            {
                var f = FindActiveBelow(root, name);
                if (f != null) return f;
            }
        return null;
    }

    /// <summary>The first active object carrying <paramref name="tag"/>, searched like <see cref="FindActive"/>.</summary>
    public SceneObject? FindWithTag(string tag) =>
        AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy && !o.destroyed);

    static SceneObject? FindActiveBelow(SceneObject o, string name)
    {
        if (!o.activeSelf || o.destroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.children)
        {
            var f = FindActiveBelow(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by path: names joined by "/"; the first is found like <see cref="FindActive"/>,
    /// the rest below it; a leading "/" starts at a scene root.
    /// </summary>
    public SceneObject? FindPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        SceneObject? first;
        if (path.StartsWith('/'))
            first = Scenes.SearchOrder.SelectMany(s => s.roots).FirstOrDefault(r => r.Name == parts[0] && !r.destroyed);
        else first = FindActive(parts[0]);
        if (first == null || parts.Length == 1) return first;
        return first.Find(string.Join('/', parts.Skip(1)));
    }

    /// <summary>Every live object, depth first, roots in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects() =>
        Scenes.SearchOrder.SelectMany(s => s.roots.ToArray()).SelectMany(r => r.SelfAndDescendants());

    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        live.ToArray().Where(c => !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)).OfType<T>();

    public SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        var copy = ObjectCloner.Clone(template);
        if (parent != null) copy.SetParent(parent);
        else Scenes.AddRoot(copy);
        return copy;
    }

    public void Dispose()
    {
        foreach (var s in Scenes.SearchOrder.ToArray())
            foreach (var r in s.roots.ToArray()) Destroy(r);
        FlushDestroyed();
        if (threadCurrent == this) threadCurrent = null;
        if (processCurrent == this) processCurrent = null;
    }
}
