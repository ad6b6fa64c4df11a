/*
 * Steps coroutine-like bodies and timed method calls against the world's clock, using two lists
 * that hold what is pending. Start runs a body at once up to its first real wait; RunPhase then
 * handles the invokes, and after them the routines that IsReady lets through to Step. Both loops
 * walk a copy of their list, because the code they call can start, stop or cancel entries. The
 * IsRunning and Cancelled flags therefore tell a loop that an entry in its copy has ended.
 */
using System.Collections;
using System.Reflection;

namespace Wishreel.Engine;

/// <summary>
/// Runs routines and delayed invokes on the main thread. A routine steps at most once a frame:
/// its first step when it starts, then in the routine phase of later frames when what it waits on
/// is ready. A nested routine runs to its end before its parent goes on, in the same step.
/// </summary>
public sealed class RoutineScheduler
{
    readonly World engine;
    readonly List<Routine> routines = new();
    readonly List<InvokeEntry> invokes = new();

    sealed class InvokeEntry
    {
        public required Component Owner;
        public required MethodInfo Method;
        public double DueAt;
        public float Repeat;
        public bool Cancelled;
    }

    internal RoutineScheduler(World engine) => this.engine = engine;

    public int RunningCount => routines.Count;

    /// <summary>
    /// The routine is listed before its first step so that its own body can already find and stop
    /// it. A body that meets no wait has ended by the time this returns.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body, string name)
    {
        var r = new Routine(owner, body, name);
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsRunning = false;
        routines.Remove(r);
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in routines.Where(r => r.Owner == owner && r.Name == name).ToArray()) Stop(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines.Where(r => r.Owner == owner).ToArray()) Stop(r);
    }

    internal void StopAllOf(SceneObject o)
    {
        foreach (var r in routines.Where(r => r.Owner.SceneObject == o).ToArray()) Stop(r);
    }

    /// <summary>
    /// A negative delay counts as zero, and a repeat of zero or less means a single call. Even with
    /// no delay the method waits for RunPhase to reach it.
    /// </summary>
    internal void ScheduleInvoke(Component owner, MethodInfo method, float delay, float repeat) =>
        invokes.Add(new InvokeEntry { Owner = owner, Method = method, DueAt = engine.Time.TimeD + Math.Max(0, delay), Repeat = repeat });

    internal void CancelInvokes(Component owner, string? name)
    {
        foreach (var i in invokes) if (i.Owner == owner && (name == null || i.Method.Name == name)) i.Cancelled = true;
        invokes.RemoveAll(i => i.Cancelled);
    }

    internal bool IsInvoking(Component owner, string name) => invokes.Any(i => i.Owner == owner && i.Method.Name == name && !i.Cancelled);

    /// <summary>The routine phase of a frame: due invokes, then every routine whose wait is over.</summary>
    internal void RunPhase()
    {
        var now = engine.Time.TimeD;
        foreach (var inv in invokes.ToArray())
        {
            if (inv.Cancelled || inv.DueAt > now) continue;
            if (inv.Owner.IsDestroyed) { inv.Cancelled = true; continue; }
            // The entry stays due while its owner is inactive, so it fires in the first phase
            // after the owner is active again.
            if (!inv.Owner.SceneObject.ActiveInHierarchy) continue;
            // Rescheduling comes before the call, so the method can cancel its own repeat. The
            // next time counts from the due time: due at 1.0 with repeat 0.5 and run at 1.2, it is
            // next due at 1.5. After a long frame, missed repeats catch up one per phase.
            if (inv.Repeat > 0) inv.DueAt += inv.Repeat; else inv.Cancelled = true;
            try { inv.Method.Invoke(inv.Owner, null); }
            catch (TargetInvocationException e) { Debug.LogError($"{inv.Owner.GetType().Name}.{inv.Method.Name} failed: {e.InnerException?.Message}"); }
        }
        invokes.RemoveAll(i => i.Cancelled);

        // Routines started by the invokes above are in this copy, but their first step already
        // marked this frame, so they are skipped.
        foreach (var r in routines.ToArray())
        {
            if (!r.IsRunning || r.lastSteppedFrame == engine.Time.FrameCount) continue;
            // A destroyed owner's tasks end at once, like its invokes, not at the end of the frame.
            if (r.Owner.IsDestroyed) { Stop(r); continue; }
            if (IsReady(r)) Step(r);
        }
    }

    bool IsReady(Routine r) => r.waitingOn switch
    {
        null => true,
        WaitSeconds => engine.Time.TimeD >= r.resumeAt,
        WaitUntil w => Check(r, w.Condition, true),
        WaitWhile w => Check(r, w.Condition, false),
        AsyncOperation op => op.IsDone,
        Routine nested => !nested.IsRunning,
        _ => true,
    };

    /// <summary>
    /// A throwing condition stops the routine and gives false, so callers treat it as still waiting
    /// and don't step it.
    /// </summary>
    bool Check(Routine r, Func<bool> condition, bool wanted)
    {
        try { return condition() == wanted; }
        catch (Exception e)
        {
            Debug.LogError($"Routine '{r.Name}' failed in its wait condition: {e.Message}");
            Stop(r);
            return false;
        }
    }

    void Step(Routine r)
    {
        r.lastSteppedFrame = engine.Time.FrameCount;
        r.waitingOn = null;
        while (r.IsRunning && r.frames.Count > 0)
        {
            var top = r.frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError($"Routine '{r.Name}' failed: {e.GetType().Name}: {e.Message}");
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped by its own body
            // A finished inner body is popped and its parent resumes in this same loop.
            if (!moved) { r.frames.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    r.waitingOn = w;
                    r.resumeAt = engine.Time.TimeD + w.Seconds;
                    return;
                case WaitUntil or WaitWhile:
                    r.waitingOn = top.Current;
                    // A condition that already holds costs no frame.
                    if (IsReady(r)) { r.waitingOn = null; continue; }
                    return;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    r.waitingOn = op;
                    return;
                case Routine nested:
                    if (!nested.IsRunning) continue;
                    r.waitingOn = nested;
                    return;
                case IEnumerator inner:
                    r.frames.Push(inner);
                    continue;
                default:
                    Debug.LogError($"Routine '{r.Name}' yielded an unsupported value of type {top.Current.GetType().Name}; it was stopped");
                    Stop(r);
                    return;
            }
        }
        // Clearing IsRunning here is what releases a routine waiting on this one.
        if (r.frames.Count == 0) Stop(r);
    }
}
