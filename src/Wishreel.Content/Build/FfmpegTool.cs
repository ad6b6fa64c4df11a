using System.Diagnostics;

namespace Wishreel.Content.Build;

/// <summary>Runs ffmpeg for content conversions (WAV to Ogg Vorbis, PNG to JPEG).</summary>
public static class FfmpegTool
{
    /// <summary>Runs ffmpeg with <paramref name="args"/>; throws with ffmpeg's own error text when it fails.</summary>
    public static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("ffmpeg is not installed: run sudo apt-get install ffmpeg");
        }
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err.Result.Trim()}");
    }
}
