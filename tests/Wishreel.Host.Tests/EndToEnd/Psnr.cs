using System.Diagnostics;

namespace Wishreel.Host.Tests.EndToEnd;

/// <summary>How alike two videos are, frame by frame.</summary>
public static class Psnr
{
    /// <summary>Each frame's PSNR between two videos (ffmpeg's psnr filter; identical frames count as 100 dB), via a stats file that is removed after.</summary>
    public static List<double> PerFrame(string a, string b, string stats)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-hide_banner", "-nostdin", "-i", a, "-i", b, "-lavfi", $"psnr=stats_file={stats}", "-f", "null", "-" }) info.ArgumentList.Add(arg);
        using (var p = Process.Start(info)!)
        {
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, errors);
        }
        var frames = File.ReadAllLines(stats).Select(line => line.Split(' ').First(w => w.StartsWith("psnr_avg:"))["psnr_avg:".Length..])
            .Select(v => v == "inf" ? 100 : double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        File.Delete(stats);
        return frames;
    }
}
