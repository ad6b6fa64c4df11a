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
    public static (long Start, long End) Range(int piece, int pieces, long expectedFrames)
    {
        // Rounded down, so that the last piece, which runs to the recording's end, starts before the expected end.
        long StartOf(int i) => i == 0 ? 0 : Math.Max(Alignment, (long)Math.Floor(expectedFrames * (double)i / pieces / Alignment) * Alignment);
        var start = StartOf(piece);
        var end = piece == pieces - 1 ? long.MaxValue : StartOf(piece + 1);
        return (start, Math.Max(start, end));
    }
}
