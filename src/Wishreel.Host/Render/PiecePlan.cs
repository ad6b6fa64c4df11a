using System.Diagnostics;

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
///
/// Near the end, a piece for a worker that says who it is (<see cref="RangeOf(int, long, int)"/>) is cut
/// to end when the others will: the plan knows when each worker took on its piece, how long that is and
/// how fast the worker has drawn so far, so it can tell when each will be free, and shares out what is
/// left so that every worker ends at the same moment (whoever is busy longest takes less). Cut in equal
/// shares of the shortest piece, the last pieces ended up to a piece's drawing apart, and the workers
/// that finished first waited for the last: RoseGold's ten drawing workers ended 0.33–0.36 s apart
/// before, 0.12–0.25 s after (a worker's pace changes with what it draws, which no plan foresees).
/// </remarks>
public sealed class PiecePlan(int drawingWorkers, Func<double>? clock = null) : IPieceSource
{
    /// <summary>Pieces start on a third of a second, which keeps the frames a piece holds round.</summary>
    public const int Alignment = 10;
    public const int ShortestPiece = Alignment;
    /// <summary>Three seconds: larger pieces would leave a theme whose song outlasts it with few to share out.</summary>
    public const int LongestPiece = 9 * Alignment;
    /// <summary>A piece is what is left over this many pieces a worker (each piece costs an encoder start and a key frame).</summary>
    public const double Share = 1.0;

    /// <summary>The shortest piece cut to end with the others: a new piece costs its worker an encoder's start.</summary>
    public const int ShortestTimedPiece = 5;
    /// <summary>About what a new piece costs its worker before its first frame (its encoder's start), in seconds.</summary>
    public const double PieceStartSeconds = 0.05;

    public const long NoEnd = long.MaxValue;

    readonly object gate = new();
    readonly Func<double> now = clock ?? StopwatchClock();
    /// <summary>Each worker's pieces as it took them on: when, and how many frames.</summary>
    readonly Dictionary<int, List<(double At, long Frames)>> taken = new();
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
    public (long Start, long End) RangeOf(int piece, long expectedFrames) => RangeOf(piece, expectedFrames, worker: -1);

    /// <summary>
    /// As <see cref="RangeOf(int, long)"/>, asked by drawing worker <paramref name="worker"/> (0 and up) as it
    /// takes the piece on: near the end the piece is cut to end when the other workers will.
    /// </summary>
    public (long Start, long End) RangeOf(int piece, long expectedFrames, int worker)
    {
        if (piece < 0) throw new ArgumentOutOfRangeException(nameof(piece));
        lock (gate)
        {
            var at = now();
            while (planned.Count <= piece) planned.Add(Next(expectedFrames, planned.Count == piece ? worker : -1, at));
            var range = planned[piece];
            if (worker >= 0 && range.Start < range.End)
            {
                if (!taken.TryGetValue(worker, out var own)) taken[worker] = own = new();
                own.Add((at, range.End == NoEnd ? NoEnd : range.End - range.Start));
            }
            return range;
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

    (long Start, long End) Next(long expectedFrames, int worker, double at)
    {
        long start = planned.Count == 0 ? 0 : planned[^1].End;
        // After the last piece (it has no end) or past the recording's end, a piece holds nothing.
        if (start == NoEnd) return (NoEnd, NoEnd);
        if (endFrames is { } end && start >= end) return (start, start);
        long length = endFrames ?? Math.Max(1, expectedFrames);
        long left = length - start;
        var timed = TimedShare(worker, at, left);
        var shortest = timed == null ? ShortestPiece : ShortestTimedPiece;
        long size = timed is { } frames
            ? Math.Clamp((long)Math.Ceiling(frames), shortest, LongestPiece)
            : Math.Clamp((long)Math.Ceiling(left / (workers * Share) / Alignment) * Alignment, shortest, LongestPiece);
        // What would be left after this one is too little for a piece of its own: this is the last.
        if (left - size < shortest) return (start, NoEnd);
        return (start, start + size);
    }

    static Func<double> StopwatchClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Frames a second a worker drew over its first <paramref name="count"/> pieces, taken on at the times
    /// in <paramref name="pieces"/>, the next taken on at <paramref name="until"/>; null before one is done.
    /// </summary>
    static double? Pace(List<(double At, long Frames)> pieces, int count, double until) =>
        count > 0 && until > pieces[0].At ? pieces.Take(count).Sum(p => (double)p.Frames) / (until - pieces[0].At) : null;

    /// <summary>
    /// The frames <paramref name="worker"/>, free at <paramref name="at"/>, should take of the
    /// <paramref name="left"/> still to share out so that it and every other worker end together; null
    /// when the plan cannot tell yet (no pace known, or no worker named).
    /// </summary>
    double? TimedShare(int worker, double at, long left)
    {
        if (worker < 0 || !taken.TryGetValue(worker, out var mine) || Pace(mine, mine.Count, at) is not { } own) return null;
        // The asking worker is free now; each other one when the piece it took on last is drawn, at its pace so
        // far (one still on its first piece is taken to draw as fast as the asking one).
        var free = new List<(double Free, double Pace)> { (0, own) };
        foreach (var (other, pieces) in taken)
        {
            if (other == worker) continue;
            var (took, frames) = pieces[^1];
            // Its last piece runs to the end: it takes on nothing more.
            if (frames == NoEnd) continue;
            var pace = Pace(pieces, pieces.Count - 1, took) ?? own;
            free.Add((Math.Max(0, took + frames / pace - at), pace));
        }
        // A worker not heard from yet is about to ask.
        for (int w = taken.Count; w < workers; w++) free.Add((0, own));
        return Math.Max(0, CommonEnd(free, left) - PieceStartSeconds) * own;
    }

    /// <summary>
    /// The moment, in seconds from now, by which workers free at the given times, each drawing at its
    /// pace after a piece's start, draw <paramref name="frames"/> frames between them.
    /// </summary>
    static double CommonEnd(IEnumerable<(double Free, double Pace)> workers, double frames)
    {
        var sorted = workers.Select(w => (Start: w.Free + PieceStartSeconds, w.Pace)).OrderBy(w => w.Start).ToList();
        double paces = 0, weighted = 0, end = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            paces += sorted[i].Pace;
            weighted += sorted[i].Pace * sorted[i].Start;
            end = (frames + weighted) / paces;
            if (i == sorted.Count - 1 || end <= sorted[i + 1].Start) break;
        }
        return end;
    }
}
