namespace Wishreel.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the objects below its own: the current state's clip
/// writes its tracks every frame and fires its keyframe events on this object's components; boolean
/// parameters choose the transitions. Runs in the world's animation step on scaled time
/// (<see cref="UnscaledTime"/> for unscaled). Switching it off (<see cref="Component.Enabled"/> = false)
/// holds the pose where it is and stops its events; switching it on again carries on from there.
/// <para>
/// Within a frame the animator fires the events it passes in time order, each exactly once per
/// pass (again on every loop), and takes exit-time transitions at the moment they fall due, so
/// the result does not depend on the frame rate. The first frame shows the pose at time 0.
/// </para>
/// </summary>
public sealed class Animator : Component, ITemplateChecked
{
    const int MaxTransitionsPerFrame = 16;
    const int MaxLoopsPerFrame = 1000;

    public AnimatorController Controller = new();
    /// <summary>Multiplies the pace of every state.</summary>
    public float Speed = 1f;
    /// <summary>Runs on unscaled time, so it keeps moving while the time scale is 0.</summary>
    public bool UnscaledTime;

    sealed class StateRuntime
    {
        public ClipBinding? Binding;
        public AnimationEvent[] Events = Array.Empty<AnimationEvent>();
    }

    // Run-time state: a copy starts with all of these at their zero values (instantiation does not run initialisers).
    [NonSerialized] bool initialised, evaluated, entered;
    [NonSerialized] int stateIndex, loops, version, nextEvent;
    [NonSerialized] float localTime;
    [NonSerialized] Dictionary<string, bool>? values;
    [NonSerialized] HashSet<string>? reportedParameters;
    [NonSerialized] StateRuntime?[]? runtimes;
    [NonSerialized] AnimationEventDispatcher? dispatcher;
    [NonSerialized] AnimationSystem? system;

    protected override void Awake()
    {
        system = AnimationSystem.Of(World);
        system.Add(this);
        EnsureInitialised();
    }

    protected override void OnDestroy() => system?.Remove(this);

    /// <summary>The controller's rules and every clip's tracks, checked against the objects below this one.</summary>
    public IEnumerable<string> CheckTemplate() => Controller?.Validate(SceneObject) ?? new List<string>();

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        EnsureInitialised();
        if (!values!.ContainsKey(name)) { ReportUnknownParameter(name); return; }
        values[name] = value;
    }

    public bool GetBool(string name)
    {
        EnsureInitialised();
        if (values!.TryGetValue(name, out var v)) return v;
        ReportUnknownParameter(name);
        return false;
    }

    public bool HasParameter(string name)
    {
        EnsureInitialised();
        return values!.ContainsKey(name);
    }

    void ReportUnknownParameter(string name)
    {
        reportedParameters ??= new HashSet<string>(StringComparer.Ordinal);
        if (reportedParameters.Add(name))
            Debug.LogWarning($"Animator on '{SceneObject.Path}' has no parameter '{name}'");
    }

    // ---- states ----

    /// <summary>The name of the state playing now ("" when the controller has none).</summary>
    public string CurrentStateName => initialised && stateIndex >= 0 ? Controller.States[stateIndex].Name : "";

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Seconds into the current state's clip (within the current loop for a looping clip).</summary>
    public float StateTime => localTime;

    /// <summary>How far the current state has played in clip lengths: 0.5 is half way, 2.25 a quarter into the third loop.</summary>
    public float NormalizedTime
    {
        get
        {
            if (!initialised || stateIndex < 0) return 0f;
            var length = Controller.States[stateIndex].Clip?.Duration ?? 0f;
            if (length <= 0f) return 1f;
            return loops + localTime / length;
        }
    }

    /// <summary>Starts the state of that name from its beginning (or at <paramref name="normalizedTime"/>).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureInitialised();
        var i = Controller.IndexOfState(stateName);
        if (i < 0) { Debug.LogWarning($"Animator on '{SceneObject.Path}' has no state '{stateName}'"); return; }
        EnterState(i);
        var length = Controller.States[i].Clip?.Duration ?? 0f;
        if (normalizedTime > 0f && length > 0f)
        {
            var loop = Controller.States[i].Clip!.Loop;
            loops = loop ? (int)MathF.Floor(normalizedTime) : 0;
            localTime = (loop ? normalizedTime - loops : normalizedTime) * length;
            entered = true; // a jump into the middle skips the events before that point
            var events = Runtime(i).Events;
            while (nextEvent < events.Length && events[nextEvent].Time <= localTime) nextEvent++;
        }
    }

    /// <summary>Back to the default state at time 0 with every parameter at its default; tracks are bound afresh.</summary>
    public void Rebind()
    {
        initialised = false;
        evaluated = false;
        EnsureInitialised();
    }

    void EnsureInitialised()
    {
        if (initialised) return;
        initialised = true;
        Controller ??= new AnimatorController(); // a template may write "Controller: null"
        values = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var p in Controller.Parameters) values[p.Name] = p.Default;
        runtimes = new StateRuntime?[Controller.States.Count];
        dispatcher = new AnimationEventDispatcher(SceneObject);
        stateIndex = -1;
        // Controllers made in code skip the template check: say what is wrong once, then play what works.
        foreach (var problem in Controller.ValidateRules())
            Debug.LogError($"Animator on '{SceneObject.Path}': {problem}");
        var start = Controller.DefaultStateIndex;
        if (start >= 0) EnterState(start);
    }

    void EnterState(int index)
    {
        stateIndex = index;
        localTime = 0f;
        loops = 0;
        entered = false;
        nextEvent = 0;
        version++;
    }

    StateRuntime Runtime(int index)
    {
        var r = runtimes![index];
        if (r != null) return r;
        r = new StateRuntime();
        var clip = Controller.States[index].Clip;
        if (clip != null)
        {
            r.Binding = new ClipBinding(SceneObject, clip);
            foreach (var e in r.Binding.Errors) Debug.LogError($"Animator on '{SceneObject.Path}': {e}");
            r.Events = clip.Events.Where(e => !string.IsNullOrWhiteSpace(e.Method)).OrderBy(e => e.Time).ToArray(); // stable: same-time events keep their order
        }
        runtimes[index] = r;
        return r;
    }

    // ---- the frame ----

    /// <summary>Advances by <paramref name="deltaTime"/> seconds of the animator's clock: events, transitions, then the pose.</summary>
    internal void Tick(float deltaTime)
    {
        EnsureInitialised();
        if (stateIndex < 0) return;
        float remaining = evaluated ? deltaTime * MathF.Max(0f, Speed) : 0f;
        evaluated = true;
        int transitions = 0;

        for (int guard = 0; guard < 100_000; guard++)
        {
            var state = Controller.States[stateIndex];
            var clip = state.Clip;
            var rt = Runtime(stateIndex);
            int v = version;

            if (!entered)
            {
                entered = true;
                if (!FireEvents(rt, clip, 0f, v)) break;
            }
            if (TakeTransition(atPoint: false))
            {
                if (++transitions >= MaxTransitionsPerFrame) { WarnTransitionLoop(); break; }
                continue;
            }

            var pace = MathF.Max(0f, state.Speed);
            var length = clip?.Duration ?? 0f;
            if (remaining <= 0f || pace <= 0f || length <= 0f) break;
            var loop = clip!.Loop;

            if (loop && remaining * pace > MaxLoopsPerFrame * length)
            {
                // A frame so long that it spans more loops than anyone could watch: skip the surplus.
                int skip = (int)(remaining * pace / length) - 1;
                loops += skip;
                remaining -= skip * length / pace;
                Debug.LogWarning($"Animator on '{SceneObject.Path}' skipped {skip} loops of '{state.Name}' in one frame");
            }

            var target = localTime + remaining * pace;
            var stop = loop ? MathF.Min(target, length) : target;
            var hasPoint = NextExitPoint(localTime, stop, length, loop, out var point);
            if (hasPoint) stop = point;
            if (stop <= localTime) break; // too small a step to move the clock

            if (!FireEvents(rt, clip, MathF.Min(stop, length), v)) break;
            remaining = MathF.Max(0f, remaining - (stop - localTime) / pace);
            localTime = stop;

            if (hasPoint && TakeTransition(atPoint: true))
            {
                if (++transitions >= MaxTransitionsPerFrame) { WarnTransitionLoop(); break; }
                continue;
            }
            if (loop && localTime >= length)
            {
                loops++;
                localTime = 0f;
                entered = false; // the new pass fires the events at time 0 again
                nextEvent = 0;
            }
        }

        if (IsActiveAndEnabled) ApplyPose();
    }

    void ApplyPose()
    {
        var clip = Controller.States[stateIndex].Clip;
        if (clip == null) return;
        var rt = Runtime(stateIndex);
        var length = clip.Duration;
        rt.Binding?.Apply(clip.Loop ? localTime : MathF.Min(localTime, length));
    }

    /// <summary>
    /// Fires this pass's events due by <paramref name="to"/>, in time order, each once (the pass keeps its place
    /// in the sorted list). False when one of them switched the animator off or changed its state; the clock then
    /// stands at that event.
    /// </summary>
    bool FireEvents(StateRuntime rt, AnimationClip? clip, float to, int v)
    {
        var events = rt.Events;
        while (nextEvent < events.Length && events[nextEvent].Time <= to)
        {
            var e = events[nextEvent++];
            dispatcher!.Fire(e, clip?.Name ?? "");
            if (version != v) return false;
            if (!IsActiveAndEnabled)
            {
                localTime = MathF.Max(localTime, e.Time);
                return false;
            }
        }
        return true;
    }

    // ---- transitions ----

    float StateNormalizedAt(float length) => length <= 0f ? 1f : loops + localTime / length;

    /// <summary>
    /// The first moment in (from, to] at which an exit-time transition of the current state falls due.
    /// For a looping clip that is the exit time's place within the current loop (the loop's end for whole
    /// numbers), once the state has played at least the exit time; for a clip that plays once, the exit time itself.
    /// </summary>
    bool NextExitPoint(float from, float to, float length, bool loop, out float point)
    {
        point = float.PositiveInfinity;
        foreach (var t in Controller.Transitions)
        {
            if (!t.HasExitTime || !AppliesToCurrentState(t)) continue;
            if (!ExitPointInLoop(t, length, loop, out var p)) continue;
            if (p > from && p <= to && p < point) point = p;
        }
        return !float.IsPositiveInfinity(point);
    }

    bool ExitPointInLoop(AnimatorTransition t, float length, bool loop, out float p)
    {
        if (!loop) { p = t.ExitTime * length; return true; }
        var frac = t.ExitTime - MathF.Floor(t.ExitTime);
        p = frac <= 1e-6f ? length : frac * length;
        var normalizedAtPoint = loops + p / length;
        return normalizedAtPoint >= t.ExitTime - 1e-5f;
    }

    bool AppliesToCurrentState(AnimatorTransition t) =>
        t.IsFromAnyState ? Controller.IndexOfState(t.To) != stateIndex : t.From == Controller.States[stateIndex].Name;

    /// <summary>
    /// Takes the first transition that may go now: any-state transitions first, then the current state's,
    /// each in the order written. <paramref name="atPoint"/>: the clock stands on an exit point, so
    /// exit-time transitions due exactly here may go too.
    /// </summary>
    bool TakeTransition(bool atPoint)
    {
        var clip = Controller.States[stateIndex].Clip;
        var length = clip?.Duration ?? 0f;
        var loop = clip?.Loop == true && length > 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in Controller.Transitions)
            {
                if (t.IsFromAnyState != (pass == 0) || !AppliesToCurrentState(t)) continue;
                if (t.HasExitTime && !ExitTimeReached(t, length, loop, atPoint)) continue;
                if (!ConditionsHold(t)) continue;
                var to = Controller.IndexOfState(t.To);
                if (to < 0) continue;
                EnterState(to);
                return true;
            }
        }
        return false;
    }

    bool ExitTimeReached(AnimatorTransition t, float length, bool loop, bool atPoint)
    {
        if (length <= 0f) return true; // nothing to play through
        if (!loop) return StateNormalizedAt(length) >= t.ExitTime - 1e-5f;
        if (!atPoint) return false;
        return ExitPointInLoop(t, length, loop, out var p) && MathF.Abs(p - localTime) <= 1e-5f * MathF.Max(1f, length);
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (!values!.TryGetValue(c.Parameter, out var v) || v != c.Value) return false;
        return true;
    }

    [NonSerialized] bool reportedTransitionLoop;

    void WarnTransitionLoop()
    {
        if (reportedTransitionLoop) return;
        reportedTransitionLoop = true;
        Debug.LogWarning($"Animator on '{SceneObject.Path}' took {MaxTransitionsPerFrame} transitions in one frame; its transitions go round in a circle");
    }
}
