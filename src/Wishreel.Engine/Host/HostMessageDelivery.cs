using System.Collections.Concurrent;
using System.Reflection;

namespace Wishreel.Engine;

/// <summary>
/// Holds host messages until the frame-start phase and delivers them there. Only the messages that
/// were waiting when the phase began are delivered, so a message sent while handling another one
/// waits for the next frame like every other.
/// </summary>
sealed class HostMessageDelivery(World world)
{
    readonly ConcurrentQueue<HostMessage> queue = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> handlers = new();

    public event Action<HostMessage>? Delivered;

    public int PendingCount => queue.Count;

    public void Enqueue(HostMessage message)
    {
        ArgumentNullException.ThrowIfNull(message.ObjectName);
        ArgumentNullException.ThrowIfNull(message.MethodName);
        queue.Enqueue(message with { Text = message.Text ?? "" });
    }

    public void DeliverPending()
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var m); n--) Deliver(m);
    }

    void Deliver(HostMessage m)
    {
        var target = world.FindActive(m.ObjectName);
        if (target == null)
        {
            world.Log.Write(LogLevel.Warning, $"Host message {m.MethodName} not delivered: there is no active object named '{m.ObjectName}'");
            return;
        }
        bool reached = false;
        // Components added or removed by a handler do not change who receives this message. An object
        // destroyed this frame is still found, so its components still hear it, as long as they are
        // not themselves removed.
        foreach (var c in target.Components.ToArray())
        {
            if (c.destroyed || c.destroyRequested) continue;
            var method = FindHandler(c.GetType(), m.MethodName);
            if (method == null) continue;
            reached = true;
            try { method.Invoke(c, method.GetParameters().Length == 1 ? new object[] { m.Text } : null); }
            catch (TargetInvocationException e)
            {
                var inner = e.InnerException ?? e;
                world.Log.Write(LogLevel.Error, $"Host message {c.GetType().Name}.{m.MethodName} on '{target.Path}' failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
        if (!reached)
        {
            world.Log.Write(LogLevel.Warning, $"Host message {m.MethodName} not delivered: no component of '{target.Path}' has a public method '{m.MethodName}'");
            return;
        }
        Delivered?.Invoke(m);
    }

    /// <summary>
    /// The public instance method of that name taking one text, else one taking nothing. Messages come
    /// from outside, so only methods a component type declares count: the engine's own (StopRoutine,
    /// CancelInvoke, ...) and property accessors cannot be reached by a message. Only names that
    /// resolve are kept: those are bounded by the methods that exist, while the names a host may send
    /// are not, and keeping every miss would grow the cache with each new name.
    /// </summary>
    static MethodInfo? FindHandler(Type type, string name)
    {
        if (handlers.TryGetValue((type, name), out var known)) return known;
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName
                        && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object))
            .ToArray();
        var found = candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string))
            ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (found != null) handlers.TryAdd((type, name), found);
        return found;
    }
}
