using System.Diagnostics;
using Wishreel.Backends.Ffmpeg;
using Wishreel.Engine;

namespace Wishreel.Player.Tests.Recording;

/// <summary>
/// A player world that plays real videos: the ffmpeg decoder behind a gate that can hold a video's
/// opening back (so a test decides whether it is ready in time), and short MP4 files made with ffmpeg.
/// </summary>
public sealed class PlaybackRig : IDisposable
{
    public PlayerFixture F { get; } = new();
    public TestFiles Files { get; } = new();
    public GatedDecoder Decoder { get; }

    public PlaybackRig()
    {
        FfmpegBackend.Register(F.World);
        Decoder = new GatedDecoder(F.World.RequireService<IVideoDecoder>());
        F.World.SetService<IVideoDecoder>(Decoder);
    }

    /// <summary>
    /// A one-second MP4 of <paramref name="bottom"/> with its top half <paramref name="top"/> (ffmpeg colour
    /// names), so a copy that turns the picture upside down shows.
    /// </summary>
    public string Video(string name, int width, int height, string bottom, string top)
    {
        var path = Files.Path(name + ".mp4");
        Ffmpeg("-f", "lavfi", "-i", $"color=c={bottom}:s={width}x{height}:d=1:r=30",
            "-vf", $"drawbox=x=0:y=0:w={width}:h={height / 2}:color={top}:t=fill",
            "-pix_fmt", "yuv420p", "-c:v", "libx264", path);
        return path;
    }

    static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg failed: {err}");
    }

    /// <summary>A video player object of the scene, playing <paramref name="url"/>.</summary>
    public static VideoPlayer VideoPlayerFor(string url)
    {
        var video = SceneObject.Create("Video").AddComponent<VideoPlayer>();
        video.Url = url;
        return video;
    }

    /// <summary>Runs frames that take no time until the condition holds: work on workers finishes while the clock stands.</summary>
    public bool RunWithoutTime(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            F.World.Step(0);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Decoder.Gate.Set();
        F.Dispose();
        Files.Dispose();
    }
}

/// <summary>A video decoder whose opening waits until <see cref="Gate"/> is open (it is, unless a test closes it).</summary>
public sealed class GatedDecoder(IVideoDecoder inner) : IVideoDecoder
{
    public ManualResetEventSlim Gate { get; } = new(true);

    public IVideoStream Open(string path)
    {
        if (!Gate.Wait(TimeSpan.FromSeconds(30))) throw new VideoException("the test never let the video open");
        return inner.Open(path);
    }
}
