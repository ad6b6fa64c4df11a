namespace Wishreel.Host.Render;

/// <summary>
/// One worker of a render made by several: its number among <see cref="Workers"/> (every process of the
/// render), where the segments of the pieces it draws go (<see cref="SegmentOf"/>), for the one worker
/// that makes the sound, where the whole sound goes, and where the parent puts the song's samples,
/// decoded once for all of them (<see cref="Samples"/>, none for a song from the web).
/// </summary>
/// <remarks>
/// The sound has a worker of its own, which draws nothing: it runs the simulation to the recording's very
/// end, so a drawing worker that did it besides its pieces was the last to finish every render (about
/// half a second after the others on a 30-second theme); and running ahead of the drawing workers, it
/// learns where a theme that ends before its song ends, in time for the pieces to be cut to it
/// (<see cref="PiecePlan"/>).
/// </remarks>
public sealed record RenderChunk(int Worker, int Workers, string SegmentStem, string? Audio, string? Samples = null)
{
    /// <summary>
    /// The shares of a render drawn by <paramref name="drawing"/> workers: one for each, which draw the
    /// pieces, and last the sound's.
    /// </summary>
    public static IReadOnlyList<RenderChunk> All(int drawing, string segmentStem, string audio, string? samples = null)
    {
        int workers = drawing + 1;
        return Enumerable.Range(0, drawing).Select(i => new RenderChunk(i, workers, segmentStem, null, samples))
            .Append(new RenderChunk(drawing, workers, segmentStem, audio, samples)).ToList();
    }

    /// <summary>Whether this worker draws pieces of the timeline (the sound's worker does not).</summary>
    public bool TakesPieces => Audio == null;

    public string SegmentOf(int piece) => $"{SegmentStem}{piece}.ts";
}
