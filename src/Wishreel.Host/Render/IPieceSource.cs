namespace Wishreel.Host.Render;

/// <summary>
/// Where a render worker gets the pieces of the timeline it draws: the parent's <see cref="PiecePlan"/>,
/// reached over the worker's standard streams (or directly, in one process).
/// </summary>
public interface IPieceSource
{
    /// <summary>The next piece's number, or null when none is left.</summary>
    int? Take();

    /// <summary>The frames [Start, End) of a piece taken on, the recording expecting <paramref name="expectedFrames"/> (End <see cref="PiecePlan.NoEnd"/>: to the end).</summary>
    (long Start, long End) RangeOf(int piece, long expectedFrames);

    /// <summary>The recording ended after <paramref name="frames"/> frames (the sound's worker says so, running ahead of the others).</summary>
    void Ended(long frames);
}
