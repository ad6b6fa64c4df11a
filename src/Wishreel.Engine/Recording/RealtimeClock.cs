namespace Wishreel.Engine;

/// <summary>
/// The recording clock: time as the frame loop sees it, unaffected by the time scale. It reads the
/// engine's unscaled clock, which is the wall clock under the interactive runner and exact 1/fps
/// steps under the fixed-step runner, so an offline export is as smooth as a live one and runs as
/// fast as the machine can draw. Audio and video stamped by the same clock stay aligned.
/// </summary>
public sealed class RealtimeClock : IClock
{
    readonly EngineTime time;
    readonly double start;
    double pausedAt, pausedTotal;
    bool paused;

    public RealtimeClock() : this(World.RequireCurrent().Time) { }

    public RealtimeClock(EngineTime time)
    {
        this.time = time;
        start = time.UnscaledTimeD;
    }

    /// <summary>While paused the timestamp stands still; on resume it goes on from where it stood.</summary>
    public bool IsPaused
    {
        get => paused;
        set
        {
            if (value == paused) return;
            if (value) pausedAt = time.UnscaledTimeD;
            else pausedTotal += time.UnscaledTimeD - pausedAt;
            paused = value;
        }
    }

    public long Timestamp
    {
        get
        {
            var now = paused ? pausedAt : time.UnscaledTimeD;
            return (long)Math.Round((now - start - pausedTotal) * 1e9);
        }
    }
}
