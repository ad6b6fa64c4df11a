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

    /// <summary>How long a frame waits for background work before it goes on without it.</summary>
    public TimeSpan BackgroundWorkWait { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// One frame. Work on other threads that will hand its result to the world (a song decoding, a file
    /// or download being read) finishes first, so what a frame sees does not depend on how fast the
    /// machine is. Work that takes longer than <see cref="BackgroundWorkWait"/> is abandoned: its
    /// operation ends with an error and no later frame waits for it again (a file that never ends
    /// would otherwise cost every frame the whole wait).
    /// </summary>
    public void Step()
    {
        if (!World.BackgroundWork.WaitUntilIdle(BackgroundWorkWait))
        {
            var abandoned = World.BackgroundWork.AbandonRunning();
            if (abandoned.Count > 0)
                World.Log.Write(LogLevel.Warning, $"Background work still runs after {BackgroundWorkWait.TotalSeconds:0.###} s ({string.Join(", ", abandoned)}); it is abandoned, the frames go on without it and its result will be ignored");
        }
        World.Step(FrameSeconds);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of engine (unscaled) time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = World.Time.UnscaledTimeD + seconds - 1e-9;
        while (World.Time.UnscaledTimeD < end) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when the wall-clock timeout ran out first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallTimeout)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > wallTimeout) return false;
            Step();
        }
        return true;
    }
}
