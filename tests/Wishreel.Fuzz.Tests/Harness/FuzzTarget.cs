using System.Text.RegularExpressions;

namespace Wishreel.Fuzz;

/// <summary>
/// One entry point that takes outside input. <see cref="Run"/> feeds it one input: it returns null
/// when the input was taken, the clean error's text when it was refused the documented way, and
/// throws (anything, or <see cref="FuzzCrash"/> for a fault seen in the log or the output) for a crash.
/// A target is made and used on one thread, which it may treat as its main thread.
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Real inputs the mutator starts from.</summary>
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Pieces of the format worth inserting (keywords, escapes, edge numbers).</summary>
    public virtual IReadOnlyList<byte[]> Tokens => Array.Empty<byte[]>();

    /// <summary>Whether the input is text (the mutator then mostly writes printable characters).</summary>
    public virtual bool Textual => false;

    /// <summary>How long one case may take before it counts as a hang.</summary>
    public virtual TimeSpan TimeLimit => TimeSpan.FromSeconds(10);

    public abstract string? Run(byte[] input);

    public virtual void Dispose() { }

    /// <summary>
    /// Exceptions that only a fault in our code throws (a null, an index, a state that cannot be):
    /// seen in a log line ("... failed: NullReferenceException: ...") they are crashes that the
    /// engine caught and logged, which a clean refusal never shows.
    /// </summary>
    public static readonly string[] FaultExceptions =
    {
        "NullReferenceException", "IndexOutOfRangeException", "ArgumentOutOfRangeException", "ArgumentNullException",
        "ArgumentException", "InvalidOperationException", "InvalidCastException", "KeyNotFoundException",
        "FormatException", "OverflowException", "OutOfMemoryException", "InsufficientExecutionStackException",
        "DivideByZeroException", "NotSupportedException", "NotImplementedException", "ObjectDisposedException",
        "ArrayTypeMismatchException", "DecoderFallbackException", "EncoderFallbackException", "AccessViolationException",
    };

    static readonly Regex FaultPattern = new($@"\b({string.Join("|", FaultExceptions)})\b", RegexOptions.Compiled);

    /// <summary>The first line that names a fault exception, or null.</summary>
    public static string? FaultIn(IEnumerable<string> lines) => lines.FirstOrDefault(FaultPattern.IsMatch);
}

/// <summary>A fault the target saw without an exception reaching it (a log line, an output line).</summary>
public sealed class FuzzCrash(string message) : Exception(message);

/// <summary>
/// A fault already known and being mended elsewhere: its cases are counted apart so the suite stays
/// green until the mend is merged (then the entry goes). <paramref name="Avoid"/> picks inputs not to
/// run at all (those that would take the test process down: all memory, a read that never ends);
/// <paramref name="Matches"/> recognises the fault in a crash's description.
/// </summary>
public sealed record KnownFault(int Fault, string Target, string What, Func<byte[], bool>? Avoid = null, Func<string, bool>? Matches = null);
