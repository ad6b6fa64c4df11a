namespace Wishreel.Host.Render;

/// <summary>
/// One worker of a render made by several: its number among <see cref="Workers"/>, how many pieces
/// the recording's timeline is cut into, where its pieces' segments go (<see cref="SegmentOf"/>), and,
/// for the worker that runs to the recording's end, where the whole sound goes.
/// </summary>
public sealed record RenderChunk(int Worker, int Workers, int Pieces, string SegmentStem, string? Audio)
{
    /// <summary>Pieces start on whole seconds, so that none but the first is shorter than a second of frames.</summary>
    public const int Alignment = 30;
    /// <summary>Pieces per worker: more even out workers that draw at different speeds, but each starts a new key frame and encoder.</summary>
    public const int PiecesPerWorker = 4;

    /// <summary>Worker <paramref name="worker"/> of <paramref name="workers"/>; the first one writes the sound.</summary>
    public static RenderChunk For(int worker, int workers, string segmentStem, string audio) =>
        new(worker, workers, workers * PiecesPerWorker, segmentStem, worker == 0 ? audio : null);

    public string SegmentOf(int piece) => $"{SegmentStem}{piece}.mp4";

    /// <summary>
    /// The frames of piece <paramref name="piece"/> of <paramref name="pieces"/> when the recording is
    /// expected to last <paramref name="expectedFrames"/>: [start, end). The last piece has no end (a
    /// recording may run a little past its song's estimate); a piece past a short recording is empty.
    /// Every worker and the parent compute the same ranges from the same expectation.
    /// </summary>
    /// <remarks>
    /// Pieces are handed out in order, so the render ends when the last workers finish the last pieces,
    /// and whoever finishes first sits idle meanwhile: the pieces shrink toward the end, from about twice
    /// the average to a second, so the last ones end close together. A recording with fewer seconds than
    /// pieces is cut evenly.
    /// </remarks>
    public static (long Start, long End) Range(int piece, int pieces, long expectedFrames)
    {
        var start = StartOf(piece, pieces, expectedFrames);
        var end = piece == pieces - 1 ? long.MaxValue : StartOf(piece + 1, pieces, expectedFrames);
        return (start, Math.Max(start, end));
    }

    static long StartOf(int piece, int pieces, long expectedFrames)
    {
        if (piece == 0) return 0;
        // Whole seconds a piece can start on: the last piece starts within the recording's last second.
        long seconds = (expectedFrames + Alignment - 1) / Alignment;
        if (pieces > 1 && seconds >= pieces)
        {
            // Piece i lasts 1 + (pieces - 1 - i) × step seconds, the lengths summing to the seconds. Rounded up,
            // starts at least a second apart stay so, a piece's extra fraction goes to the one before it, and
            // the last starts a second before the end.
            double step = 2.0 * (seconds - pieces) / ((double)pieces * (pieces - 1));
            double before = piece + step * (piece * (pieces - 1.0) - piece * (piece - 1.0) / 2);
            return (long)Math.Ceiling(before - 1e-9) * Alignment;
        }
        // Rounded down, so that the last piece, which runs to the recording's end, starts before the expected end.
        return Math.Max(Alignment, (long)Math.Floor(expectedFrames * (double)piece / pieces / Alignment) * Alignment);
    }
}
