using Wishreel.Host.Render;

namespace Wishreel.App;

/// <summary>
/// A render worker's pieces as its parent hands them out: questions on standard output, one answer a
/// line on standard input ("next" → a piece or "none"; "range PIECE EXPECTED" → "START END", END "-"
/// for none; "ended FRAMES" is told, not asked).
/// </summary>
sealed class ParentPieces(TextWriter toParent, TextReader fromParent) : IPieceSource
{
    public int? Take() =>
        int.TryParse(Ask("next"), out var piece) && piece >= 0 ? piece : null;

    public (long Start, long End) RangeOf(int piece, long expectedFrames)
    {
        var words = (Ask($"range {piece} {expectedFrames}") ?? "").Split(' ');
        if (words is [var s, var e] && long.TryParse(s, out var start) && start >= 0)
        {
            if (e == "-") return (start, PiecePlan.NoEnd);
            if (long.TryParse(e, out var end) && end >= start) return (start, end);
        }
        // Not an answer: the piece holds nothing (the parent joins only what its workers say they made).
        return (PiecePlan.NoEnd, PiecePlan.NoEnd);
    }

    public void Ended(long frames) => Tell($"ended {frames}");

    string? Ask(string question)
    {
        Tell(question);
        var answer = fromParent.ReadLine();
        // No answer at all: the parent is gone (killed), and nobody will join what this worker makes.
        // It stops as a cancelled render does, through its own SIGTERM handling, and leaves nothing.
        if (answer == null) Signals.Terminate(Environment.ProcessId);
        return answer;
    }

    void Tell(string line)
    {
        toParent.WriteLine(line);
        toParent.Flush();
    }
}
