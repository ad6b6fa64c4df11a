using System.Diagnostics;

namespace Wishreel.Engine;

/// <summary>
/// Drives the frame loop paced to real time: each frame's step is the wall time since the last one
/// (capped, so a stall does not make animation jump), and the loop sleeps to hold the frame rate.
/// </summary>
public sealed class InteractiveRunner
{
    const double MaxStep = 0.1;

    public World World { get; }
    public int TargetFramesPerSecond { get; }

    public InteractiveRunner(World engine, int targetFramesPerSecond = 60)
    {
        World = engine;
        TargetFramesPerSecond = targetFramesPerSecond;
    }

    /// <summary>Runs frames until <paramref name="shouldStop"/> says so.</summary>
    public void Run(Func<bool> shouldStop)
    {
        var clock = Stopwatch.StartNew();
        var target = 1.0 / TargetFramesPerSecond;
        var last = clock.Elapsed.TotalSeconds - target;
        while (!shouldStop())
        {
            var now = clock.Elapsed.TotalSeconds;
            World.Step(Math.Min(now - last, MaxStep));
            last = now;
            var spare = target - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
    }
}
