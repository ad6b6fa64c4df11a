namespace Wishreel.Engine;

/// <summary>
/// JSON that cannot be read: malformed text (with the line, column and offset where reading stopped),
/// or a tree that lacks what the reader asked for (a missing member, a null, a value of another kind).
/// </summary>
public sealed class JsonReadException : FormatException
{
    /// <summary>1-based line of a syntax error, or 0 when the text was well formed.</summary>
    public int Line { get; }
    /// <summary>1-based column of a syntax error, or 0.</summary>
    public int Column { get; }
    /// <summary>0-based character offset of a syntax error, or -1.</summary>
    public int Offset { get; } = -1;

    public JsonReadException(string message) : base(message) { }

    public JsonReadException(string problem, int line, int column, int offset)
        : base($"Malformed JSON at line {line}, column {column} (offset {offset}): {problem}")
    {
        Line = line;
        Column = column;
        Offset = offset;
    }
}
