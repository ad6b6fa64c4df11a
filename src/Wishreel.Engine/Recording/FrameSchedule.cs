namespace Wishreel.Engine;

/// <summary>
/// Places timestamped frames on a constant-rate timeline. Slot k covers the time from k/fps after the
/// recording's start; a frame lands in the slot its timestamp rounds to. Slots skipped over keep
/// showing the frame before (it is repeated); a frame whose slot is already written is dropped.
/// </summary>
public sealed class FrameSchedule
{
    readonly int frameRate;

    public FrameSchedule(int frameRate)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "the frame rate must be positive");
        this.frameRate = frameRate;
    }

    /// <summary>Slots written so far; the file's length is this many frames.</summary>
    public long WrittenFrames { get; private set; }

    /// <summary>
    /// How a frame at <paramref name="offsetNanoseconds"/> after the start is placed: how many times the
    /// previous frame is repeated first, and whether this frame is written (false: dropped).
    /// Before any frame exists, the first frame also fills the slots before its own.
    /// </summary>
    public (long repeatPrevious, bool write) Place(long offsetNanoseconds)
    {
        var slot = Math.Max(0, (long)Math.Round(offsetNanoseconds * (double)frameRate / 1e9, MidpointRounding.AwayFromZero));
        if (slot < WrittenFrames) return (0, false);
        var gap = slot - WrittenFrames;
        WrittenFrames = slot + 1;
        return (gap, true);
    }
}
