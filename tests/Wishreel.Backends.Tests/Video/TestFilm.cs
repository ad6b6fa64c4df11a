using System.Diagnostics;

namespace Wishreel.Backends.Tests.Video;

/// <summary>
/// Short MP4 films made with ffmpeg for the tests: black, then white from <c>flashAt</c> seconds, with a
/// stereo 440 Hz tone that starts at the same instant (silence before it), so picture and sound can be lined up.
/// </summary>
public static class TestFilm
{
    public static string Make(string path, double seconds = 2, double flashAt = 1, bool withSound = true, int width = 72, int height = 128)
    {
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi",
            "-i", $"color=c=black:s={width}x{height}:r=30:d={seconds},drawbox=x=0:y=0:w=iw:h=ih:color=white:t=fill:enable='gte(t,{flashAt})'",
        };
        if (withSound) args.AddRange(["-f", "lavfi", "-i", $"sine=f=440:sample_rate=48000:d={seconds},volume=0:enable='lt(t,{flashAt})'"]);
        args.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p"]);
        args.AddRange(withSound ? ["-c:a", "aac", "-ac", "2", "-shortest"] : ["-an"]);
        args.AddRange(["-movflags", "+faststart", path]);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg could not make the test film: {err}");
        return path;
    }
}
