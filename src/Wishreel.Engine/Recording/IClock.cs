namespace Wishreel.Engine;

/// <summary>Gives recorded frames and samples their timestamps, in nanoseconds.</summary>
public interface IClock
{
    /// <summary>Nanoseconds since the clock was made (not counting paused time).</summary>
    long Timestamp { get; }
}
