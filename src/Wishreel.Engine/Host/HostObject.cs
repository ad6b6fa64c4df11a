namespace Wishreel.Engine;

/// <summary>
/// An object that lives on the host's side (an activity, a context, a service) and has methods the
/// player may call by name. Hosts build them with the methods they support; calls go through the
/// bridge, so they are observed like static calls and fail the same way.
/// </summary>
public sealed class HostObject
{
    readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);
    Func<string, object?[], object?>? anyMethod;
    HostBridge? bridge;

    /// <summary>The host class this object belongs to (used in call reports and errors).</summary>
    public string ClassName { get; }

    public HostObject(string className, HostBridge? bridge = null)
    {
        ClassName = className;
        this.bridge = bridge;
    }

    public HostObject Method(string name, Func<object?[], object?> body) { methods[name] = body; return this; }

    public HostObject Method(string name, Action<object?[]> body) => Method(name, args => { body(args); return null; });

    /// <summary>Answers any method not defined by name.</summary>
    public HostObject AnyMethod(Func<string, object?[], object?> body) { anyMethod = body; return this; }

    /// <summary>Calls a method of this object. Unknown methods and failing implementations raise <see cref="HostCallException"/>.</summary>
    public object? Call(string method, params object?[]? args)
    {
        var b = bridge ?? HostBridge.Current;
        var body = methods.TryGetValue(method, out var m) ? m : anyMethod == null ? null : a => anyMethod(method, a);
        return b.Run(new HostCall(HostCallKind.ObjectMethod, ClassName, method, HostValues.Arguments(args)), body,
            () => $"Host object of class '{ClassName}' has no method '{method}'");
    }

    public T? Call<T>(string method, params object?[]? args) =>
        HostValues.Convert<T>(Call(method, args), $"{ClassName}.{method}");

    /// <summary>Objects handed out through a bridge report their calls to it.</summary>
    internal void Adopt(HostBridge b) => bridge ??= b;

    public override string ToString() => $"<{ClassName}>";
}

static class HostValues
{
    /// <summary>A lone null argument arrives as a null array; it is one argument that is null.</summary>
    internal static object?[] Arguments(object?[]? args) => args ?? new object?[] { null };

    /// <summary>Converts a host's answer to what the caller expects, or says clearly why it cannot.</summary>
    internal static T? Convert<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value == null)
        {
            if (default(T) == null) return default;
            throw new HostCallException($"{what} answered nothing, but a {typeof(T).Name} was expected");
        }
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return (T)System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new HostCallException($"{what} answered {HostCall.Describe(value)}, which is not a {typeof(T).Name}", e);
        }
        throw new HostCallException($"{what} answered a {value.GetType().Name}, but a {typeof(T).Name} was expected");
    }
}
