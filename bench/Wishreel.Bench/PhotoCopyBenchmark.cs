using Wishreel.Engine;
using Wishreel.Player;

namespace Wishreel.Bench;

/// <summary>
/// The personalisation screen's spread-out copy of the user's photo: how long the longest frame of
/// copying a 12-megapixel photo takes (the first, which also makes the 48 MB texture, is the longest) (it moves at most 100,000 pixels a frame, so a large photo
/// must not stall the frame loop), and the whole copy. Median of 5 runs.
/// </summary>
public sealed class PhotoCopyBenchmark : IBenchmark
{
    public string Name => "photo-copy";
    public string Description => "spread copy of a 4000 x 3000 photo: longest frame and total";

    public void Run(BenchReport report)
    {
        var longest = new List<double>();
        var totals = new List<double>();
        int frames = 0;
        for (int run = 0; run < 5; run++)
        {
            using var world = new World();
            var app = SceneObject.Create("StackManager").AddComponent<StackManager>();
            var screen = SceneObject.Create("UserData").AddComponent<UserData>();
            var source = new Texture2D(4000, 3000, Color.ParseHex("#336699"));
            bool done = false;
            double worst = 0, total = 0;
            frames = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            screen.StartRoutine(screen.copyTextureAsync(source, false, () => done = true));
            worst = total = sw.Elapsed.TotalMilliseconds;
            while (!done)
            {
                sw.Restart();
                world.Step(1.0 / 60);
                var ms = sw.Elapsed.TotalMilliseconds;
                worst = Math.Max(worst, ms);
                total += ms;
                frames++;
            }
            longest.Add(worst);
            totals.Add(total);
            StackManager.Instance = null;
            UserData.Instance = null;
        }
        longest.Sort();
        totals.Sort();
        report.Figure("photo copy longest frame", longest[2], "ms", "< 8 ms, half a 60 fps frame");
        report.Figure("photo copy frames", frames, "frames", "120");
        report.Figure("photo copy total", totals[2], "ms");
    }
}
