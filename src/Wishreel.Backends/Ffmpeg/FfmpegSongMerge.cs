using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// Puts a song under a silent video with one ffmpeg run: the video stream is copied as it is, the
/// song is encoded as AAC and cut to the video's length (a shorter song leaves the end silent), and
/// the index goes to the front. Progress is reported from ffmpeg's own progress lines as whole
/// percentages of the video's length.
/// </summary>
public static class FfmpegSongMerge
{
    /// <summary>
    /// Writes <paramref name="output"/> (an MP4, whatever its extension); throws <see cref="RecordingException"/>
    /// saying what went wrong (ffmpeg missing, killed, the disk full, a song without sound). The caller
    /// removes <paramref name="output"/> after a failure.
    /// </summary>
    /// <param name="progress">Called on the calling thread with each new whole percentage below 100.</param>
    public static void Merge(FfmpegOptions options, string video, string song, string output, double videoSeconds, Action<int>? progress = null)
    {
        if (videoSeconds <= 0) throw new RecordingException($"the video '{video}' has no length to put a song under");
        var folder = Path.GetDirectoryName(Path.GetFullPath(output)) ?? ".";
        var length = videoSeconds.ToString("0.######", CultureInfo.InvariantCulture);
        using var ffmpeg = FfmpegProcess.Start(options.FfmpegPath,
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            // Absolute paths: a name that looks like a protocol ("http:", "concat:") stays a file.
            "-i", Path.GetFullPath(video), "-i", Path.GetFullPath(song),
            "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-aac_coder", options.AacCoder, "-b:a", $"{options.AudioBitRate}",
            "-t", length, "-movflags", "+faststart",
            "-progress", "pipe:1", "-stats_period", "0.1", "-nostats",
            "-f", "mp4", output,
        ], readOutput: true);
        ffmpeg.CloseInput();
        int reported = -1;
        try
        {
            using var lines = new StreamReader(ffmpeg.Output);
            string? line;
            while ((line = lines.ReadLine()) != null)
            {
                if (progress == null || Done(line) is not { } microseconds) continue;
                var percent = (int)Math.Clamp(Math.Floor(microseconds / (videoSeconds * 1e6) * 100), 0, 99);
                if (percent <= reported) continue;
                reported = percent;
                progress(percent);
            }
        }
        catch (IOException e) { throw ffmpeg.Failure(folder, e); }
        if (ffmpeg.WaitForExit(options.FinishTimeout) != 0) throw ffmpeg.Failure(folder);
    }

    /// <summary>How far ffmpeg has written, from an "out_time_us=…" progress line (the older "out_time_ms" is microseconds too).</summary>
    static double? Done(string line)
    {
        foreach (var key in new[] { "out_time_us=", "out_time_ms=" })
            if (line.StartsWith(key, StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(key.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var us) && us >= 0)
                return us;
        return null;
    }
}
