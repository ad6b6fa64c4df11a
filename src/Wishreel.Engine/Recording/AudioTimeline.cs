namespace Wishreel.Engine;

/// <summary>
/// Keeps recorded audio in step with the video: sample frame 0 is the recording's start, the same
/// instant as video slot 0. Chunks that arrive close to where the last one ended are joined without a
/// seam (the small jitter of frame timestamps must not click); a chunk that starts clearly later
/// (the source was paused or started late) gets silence before it; one that overlaps loses its overlap.
/// </summary>
public sealed class AudioTimeline
{
    readonly int sampleRate;
    readonly long tolerance;

    public AudioTimeline(int sampleRate, double toleranceSeconds = 0.1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        this.sampleRate = sampleRate;
        tolerance = (long)(toleranceSeconds * sampleRate);
    }

    /// <summary>Sample frames (one sample per channel) written so far.</summary>
    public long WrittenFrames { get; private set; }

    /// <summary>
    /// Places a chunk of <paramref name="frames"/> sample frames stamped <paramref name="offsetNanoseconds"/>
    /// after the start: silence to write first, and how many of the chunk's leading frames to skip.
    /// </summary>
    public (long silenceBefore, int skip) Place(long offsetNanoseconds, int frames)
    {
        var at = (long)Math.Round(offsetNanoseconds * (double)sampleRate / 1e9, MidpointRounding.AwayFromZero);
        long silence = 0;
        int skip = 0;
        if (at > WrittenFrames + tolerance) silence = at - WrittenFrames;
        else if (at < WrittenFrames - tolerance) skip = (int)Math.Min(frames, WrittenFrames - at);
        WrittenFrames += silence + (frames - skip);
        return (silence, skip);
    }
}
