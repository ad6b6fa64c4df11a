namespace Wishreel.Host.Render;

/// <summary>
/// How a render's timeline is cut into the pieces its drawing workers take on, decided by the parent
/// one piece at a time. Pieces are numbered in the order they are handed out (<see cref="Take"/>), and
/// a piece's frames are settled only when its worker asks (<see cref="RangeOf"/>), knowing as much of
/// the recording's length as the render does by then.
/// </summary>
/// <remarks>
/// Each piece is a share of what is left — about a <see cref="Share"/>th of it per drawing worker, at
/// most <see cref="LongestPiece"/> frames and at least <see cref="ShortestPiece"/> — so the pieces shrink
/// as the timeline runs out and the workers finish close together, whoever draws faster. A recording's
/// length is first only its song's (every worker learns it when the recording starts); a theme may end
/// well before its song, and the sound's worker, which runs the simulation without drawing, reaches that
/// end long before the drawing workers do and says so (<see cref="Ended"/>): from then on the pieces
/// share out the real length. The last piece has no end, as a recording may run a little past its
/// song; a piece planned past the end of a recording is empty.
/// </remarks>
public sealed class PiecePlan(int drawingWorkers) : IPieceSource
{
    /// <summary>Pieces start on a third of a second, which keeps the frames a piece holds round.</summary>
    public const int Alignment = 10;
    public const int ShortestPiece = Alignment;
    /// <summary>Three seconds: larger pieces would leave a theme whose song outlasts it with few to share out.</summary>
    public const int LongestPiece = 9 * Alignment;
    /// <summary>A piece is what is left over this many pieces a worker (each piece costs an encoder start and a key frame).</summary>
    public const double Share = 1.0;

    public const long NoEnd = long.MaxValue;

    readonly object gate = new();
    readonly List<(long Start, long End)> planned = new();
    readonly int workers = Math.Max(1, drawingWorkers);
    int handedOut;
    long? endFrames;

    /// <summary>The next piece's number, or null when the plan has no more (its last piece is planned).</summary>
    public int? Take()
    {
        lock (gate)
        {
            if (planned.Count > 0 && (planned[^1].End == NoEnd || endFrames is { } end && planned[^1].End >= end)) return null;
            return handedOut++;
        }
    }

    /// <summary>Pieces handed out so far (their segments are the render's working files).</summary>
    public int HandedOut { get { lock (gate) return handedOut; } }

    /// <summary>
    /// The frames [Start, End) of piece <paramref name="piece"/>, planning it and every piece before it
    /// that is not planned yet; <paramref name="expectedFrames"/> is the length the recording expects
    /// (its song's). End is <see cref="NoEnd"/> for the last piece; Start equals End for a piece past the
    /// recording's end.
    /// </summary>
    public (long Start, long End) RangeOf(int piece, long expectedFrames)
    {
        if (piece < 0) throw new ArgumentOutOfRangeException(nameof(piece));
        lock (gate)
        {
            while (planned.Count <= piece) planned.Add(Next(expectedFrames));
            return planned[piece];
        }
    }

    /// <summary>The recording ends after <paramref name="frames"/> frames, as the sound's worker found.</summary>
    public void Ended(long frames)
    {
        lock (gate) endFrames = Math.Max(1, frames);
    }

    /// <summary>The recording's length as far as it is known: its real end once heard, else what it expects.</summary>
    public long LengthOr(long expectedFrames)
    {
        lock (gate) return endFrames ?? expectedFrames;
    }

    /// <summary>The pieces planned so far, in order.</summary>
    public IReadOnlyList<(long Start, long End)> Planned { get { lock (gate) return planned.ToList(); } }

    (long Start, long End) Next(long expectedFrames)
    {
        long start = planned.Count == 0 ? 0 : planned[^1].End;
        // After the last piece (it has no end) or past the recording's end, a piece holds nothing.
        if (start == NoEnd) return (NoEnd, NoEnd);
        if (endFrames is { } end && start >= end) return (start, start);
        long length = endFrames ?? Math.Max(1, expectedFrames);
        long left = length - start;
        long size = Math.Clamp((long)Math.Ceiling(left / (workers * Share) / Alignment) * Alignment, ShortestPiece, LongestPiece);
        // What would be left after this one is too little for a piece of its own: this is the last.
        if (left - size < ShortestPiece) return (start, NoEnd);
        return (start, start + size);
    }
}
