using System.Diagnostics;

namespace Wishreel.Engine;

/// <summary>
/// Drives the frame loop in exact steps of 1/fps, as fast as the machine allows: tests,
/// automation and offline export, where every run must give the same frames.
/// </summary>
public sealed class FixedStepRunner
{
    public World World { get; }
    public int FramesPerSecond { get; }
    public double FrameSeconds => 1.0 / FramesPerSecond;

    public FixedStepRunner(World engine, int framesPerSecond = 60)
    {
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        World = engine;
        FramesPerSecond = framesPerSecond;
    }

    public void RunFrames(int frames) => World.StepFrames(frames, FrameSeconds);

    /// <summary>Runs frames until <paramref name="seconds"/> of engine (unscaled) time have passed.</summary>
    public void RunSeconds(double seconds) => World.StepSeconds(seconds, FrameSeconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when the wall-clock timeout ran out first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallTimeout)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > wallTimeout) return false;
            World.Step(FrameSeconds);
        }
        return true;
    }
}
