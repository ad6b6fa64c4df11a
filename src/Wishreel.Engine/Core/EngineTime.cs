namespace Wishreel.Engine;

/// <summary>
/// The engine's clock. The runner that drives the frame loop advances it by each frame's step;
/// everything time-based (routines, invokes, animation, particles, audio, the recorder) reads it,
/// so the same code runs paced to real time or in fixed steps as fast as the machine allows.
/// </summary>
public sealed class EngineTime
{
    /// <summary>Scaled seconds since the engine started.</summary>
    public double TimeD { get; private set; }
    public float Time => (float)TimeD;
    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledTimeD { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeD;
    /// <summary>The current frame's scaled step in seconds.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Multiplies the step of scaled time; 0 pauses routines' waits, animation and particles.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }
    /// <summary>The physics step length in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    internal void Advance(double unscaledStep)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledStep;
        DeltaTime = (float)(unscaledStep * TimeScale);
        UnscaledTimeD += unscaledStep;
        TimeD += unscaledStep * TimeScale;
    }
}

/// <summary>The running engine's clock, for code that reads like "the frame time".</summary>
public static class Time
{
    static EngineTime Clock => World.RequireCurrent().Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => Clock.Time;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
