using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// Joins the video segments that parallel render workers made, in order and without re-encoding
/// (each starts with a key frame and all share one encoding), with the sound encoded once, into one
/// MP4 with the index at the front, cut to the frames made.
/// </summary>
public static class FfmpegSegmentJoin
{
    /// <summary>Writes <paramref name="output"/>; throws <see cref="RecordingException"/>. The caller removes it after a failure.</summary>
    public static void Join(FfmpegOptions options, IReadOnlyList<(string Path, long Frames)> segments, string? audio, int frameRate, string output)
    {
        var frames = segments.Sum(s => s.Frames);
        if (segments.Count == 0 || frames <= 0) throw new RecordingException("the render workers made no frames");
        var folder = Path.GetDirectoryName(Path.GetFullPath(output))!;
        var list = output + ".segments.txt";
        // The concat list quotes each path (a quote inside one is written as the list's own escape) and gives
        // each segment its exact length: a segment of a frame or two would otherwise be taken as longer.
        File.WriteAllLines(list, segments.SelectMany(s => new[]
        {
            $"file '{Path.GetFullPath(s.Path).Replace("'", "'\\''")}'",
            $"duration {(s.Frames / (double)frameRate).ToString("0.######", CultureInfo.InvariantCulture)}",
        }));
        try
        {
            var args = new List<string>
            {
                "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
                "-f", "concat", "-safe", "0", "-i", list,
            };
            if (audio != null) args.AddRange(["-i", Path.GetFullPath(audio)]);
            args.AddRange(["-map", "0:v:0"]);
            if (audio != null) args.AddRange(["-map", "1:a:0"]);
            args.AddRange(["-c", "copy", "-t", (frames / (double)frameRate).ToString("0.######", CultureInfo.InvariantCulture),
                "-movflags", "+faststart", "-f", "mp4", output]);
            using var ffmpeg = FfmpegProcess.Start(options.FfmpegPath, args);
            ffmpeg.CloseInput();
            if (ffmpeg.WaitForExit(options.FinishTimeout) != 0) throw ffmpeg.Failure(folder);
        }
        finally
        {
            try { File.Delete(list); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
