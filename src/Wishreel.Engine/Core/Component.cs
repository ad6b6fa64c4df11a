using System.Collections;
using System.Reflection;

namespace Wishreel.Engine;

/// <summary>
/// A behaviour attached to a scene object. Public instance fields are the component's template
/// fields: a template sets them by name, and instantiation copies them.
/// <para>Lifecycle, in the order the engine calls it:</para>
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component exists on an object that is active in the
/// hierarchy (at once when added to such an object, else when the object first becomes active).</item>
/// <item><see cref="OnEnable"/>: every time the component becomes enabled while its object is active.</item>
/// <item><see cref="Start"/>: once, before the component's first <see cref="Update"/>. A component
/// created during a frame's updates starts at the beginning of the next frame's updates.</item>
/// <item><see cref="FixedUpdate"/>: every physics step (a fixed rate), before the frame's updates.</item>
/// <item><see cref="Update"/>: every frame.</item>
/// <item>Routine steps and delayed invokes (<see cref="StartRoutine(IEnumerator)"/>, <see cref="Invoke"/>).</item>
/// <item>Animation evaluation and keyframe events.</item>
/// <item><see cref="LateUpdate"/>: every frame, after all updates, routines and animation.</item>
/// <item>Rendering: a camera whose object has components with <see cref="OnRenderImage"/> renders
/// into a picture of its own, which they get once per rendered frame to pass on to the camera's
/// target (see <see cref="OnRenderImage"/>). Then <see cref="OnPostRender"/>: after the cameras have rendered.</item>
/// <item><see cref="OnDisable"/> when disabled or its object deactivates; <see cref="OnDestroy"/> at the end
/// of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// A component's routines stop when it is destroyed or its object stops being active.
/// </summary>
public abstract class Component
{
    internal bool awakened, started, destroyRequested, destroyed, enabledCalled;
    bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public RectTransform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a running scene");

    /// <summary>Whether the component runs; a disabled component gets no updates.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// Enabled, on an object that is active in the hierarchy, and not destroyed — nor due to be at the
    /// end of this frame: systems (animation, particles, drawing) leave a doomed copy alone, so it
    /// neither fires keyframe events nor flashes on screen in its last frame.
    /// </summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject != null && SceneObject.ActiveInHierarchy;

    /// <summary>Destroyed, or going to be at the end of this frame (it, its object or an ancestor was destroyed).</summary>
    public bool IsDestroyed => destroyed || destroyRequested || SceneObject?.IsDestroyed == true;

    protected virtual void Awake() { }
    internal void RunAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void RunOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void RunStart() => Start();
    protected virtual void FixedUpdate() { }
    internal void RunFixedUpdate() => FixedUpdate();
    protected virtual void Update() { }
    internal void RunUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void RunLateUpdate() => LateUpdate();
    protected virtual void OnPostRender() { }

    /// <summary>
    /// On a camera's object: called right after the camera has rendered a frame, with the camera's
    /// picture (<paramref name="source"/>) and where it must end up (<paramref name="destination"/>: the
    /// camera's target texture, or null for the screen). Only what the component puts into the
    /// destination is seen — <c>Graphics.Blit(source, destination)</c> passes it on unchanged. Several
    /// such components on one camera run in order, each on the picture the one before made. A camera
    /// without them renders straight into its target at no extra cost.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) { }
    internal void RunOnRenderImage(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> rendersImages = new();

    /// <summary>Whether the component's class has an <see cref="OnRenderImage"/> of its own.</summary>
    internal bool HasRenderImage => rendersImages.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(OnRenderImage), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            [typeof(RenderTexture), typeof(RenderTexture)])?.DeclaringType != typeof(Component));
    internal void RunOnPostRender() => OnPostRender();
    protected virtual void OnDisable() { }
    internal void RunOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Called on the copy after instantiation has copied the fields and fixed the references.</summary>
    protected virtual void OnCloned(Component source) { }
    internal void RunOnCloned(Component source) => OnCloned(source);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- routines and invokes ----

    /// <summary>
    /// Starts a routine owned by this component. Its first step runs at once, up to its first yield.
    /// Yields: <c>null</c> (next frame), <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>,
    /// an <see cref="AsyncOperation"/>, a nested <see cref="IEnumerator"/> or <see cref="Routine"/> (run to its end).
    /// </summary>
    public Routine? StartRoutine(IEnumerator body, string? name = null)
    {
        var engine = SceneObject.World;
        if (engine == null || !SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Debug.LogWarning($"Routine '{name ?? DescribeRoutine(body)}' could not start: '{SceneObject.Name}' is not active");
            return null;
        }
        return engine.Routines.Start(this, body, name ?? DescribeRoutine(body));
    }

    /// <summary>Starts the routine method of that name (public or not), with no argument or one.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        var method = FindMethod(methodName, argument == null ? 0 : 1) ?? FindMethod(methodName, 1);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Debug.LogError($"{GetType().Name} has no routine named '{methodName}'");
            return null;
        }
        var args = method.GetParameters().Length == 0 ? null : new[] { argument };
        var body = (IEnumerator)method.Invoke(this, args)!;
        return StartRoutine(body, $"{GetType().Name}.{methodName}");
    }

    public void StopRoutine(Routine? routine) { if (routine != null) SceneObject.World?.Routines.Stop(routine); }

    /// <summary>Stops the routines started by name with that method name.</summary>
    public void StopRoutine(string methodName) => SceneObject.World?.Routines.StopByName(this, $"{GetType().Name}.{methodName}");

    public void StopAllRoutines() => SceneObject.World?.Routines.StopAll(this);

    /// <summary>Calls the method of that name (no parameters, public or not) after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => ScheduleInvoke(methodName, delay, -1);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => ScheduleInvoke(methodName, delay, repeatRate);

    public void CancelInvoke(string? methodName = null) => SceneObject.World?.Routines.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => SceneObject.World?.Routines.IsInvoking(this, methodName) ?? false;

    void ScheduleInvoke(string methodName, float delay, float repeat)
    {
        var method = FindMethod(methodName, 0);
        if (method == null) { Debug.LogError($"{GetType().Name} has no method named '{methodName}' to invoke"); return; }
        var engine = SceneObject.World;
        if (engine == null) return;
        engine.Routines.ScheduleInvoke(this, method, delay, repeat);
    }

    internal MethodInfo? FindMethod(string name, int parameterCount)
    {
        for (var t = GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == parameterCount);
            if (m != null) return m;
        }
        return null;
    }

    static string DescribeRoutine(IEnumerator body)
    {
        // Compiler-made iterator types are named "<Method>d__N" inside the declaring class.
        var t = body.GetType();
        var n = t.Name;
        if (n.StartsWith('<') && n.IndexOf('>') > 1) return $"{t.DeclaringType?.Name}.{n[1..n.IndexOf('>')]}";
        return n;
    }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
