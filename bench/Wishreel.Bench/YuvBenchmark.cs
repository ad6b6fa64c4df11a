using System.Diagnostics;
using Wishreel.Engine;

namespace Wishreel.Bench;

/// <summary>
/// The recorder's conversion of a 720 × 1280 RGBA frame (rows bottom first, as GL reads them) to YUV 4:2:0,
/// which replaces ffmpeg's own conversion and 2.3 MB a frame of pipe: CPU milliseconds a frame (the
/// conversion runs on one thread, so its CPU time is its own), median of 5 runs of 200 frames.
/// </summary>
public sealed class YuvBenchmark : IBenchmark
{
    public string Name => "yuv";
    public string Description => "RGBA to YUV 4:2:0 conversion of a 720 x 1280 frame: CPU ms a frame";

    public void Run(BenchReport report)
    {
        const int W = 720, H = 1280, Frames = 200;
        var rgba = new byte[W * H * 4];
        new Random(7).NextBytes(rgba);
        var yuv = new byte[FrameFormat.Yuv420.Bytes(W, H)];
        var cpu = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var before = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < Frames; i++) Yuv420.FromRgba(rgba, W, H, yuv, bottomUp: true);
            cpu.Add((Process.GetCurrentProcess().TotalProcessorTime - before).TotalMilliseconds / Frames);
        }
        cpu.Sort();
        report.Figure("yuv conversion", cpu[2], "core-ms a frame", "< 1 ms, a third of ffmpeg's conversion and the wider pipe");
    }
}
