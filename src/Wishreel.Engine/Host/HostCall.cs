namespace Wishreel.Engine;

public enum HostCallKind { StaticMethod, StaticField, ObjectMethod, Constructor }

/// <summary>
/// One call from the player into its host: a static method or field of a host class, or a method of
/// a host object. Every call is raised on <see cref="HostBridge.Called"/> before it runs, so hosts
/// and tests can observe calls even when no implementation answers them.
/// </summary>
public sealed record HostCall(HostCallKind Kind, string ClassName, string Member, IReadOnlyList<object?> Arguments)
{
    public override string ToString() => Kind switch
    {
        HostCallKind.StaticField => $"{ClassName}.{Member}",
        _ => $"{ClassName}.{Member}({string.Join(", ", Arguments.Select(Describe))})",
    };

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        HostObject o => o.ToString(),
        Delegate => "<action>",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>
/// A host call that could not be made: the class or member is unknown to the host, or the host's
/// implementation failed. Callers decide whether a failed call ends their operation.
/// </summary>
public sealed class HostCallException : Exception
{
    public HostCallException(string message, Exception? inner = null) : base(message, inner) { }
}
