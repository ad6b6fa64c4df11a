using System.Globalization;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// Joins the video segments that parallel render workers made, in order and without re-encoding
/// (each starts with a key frame and all share one encoding), with the sound encoded once, into one
/// MP4 with the index at the front, cut to the frames made.
/// </summary>
/// <remarks>
/// Segments are MPEG transport streams whose timestamps run on from where each starts on the timeline
/// (<see cref="SegmentTime"/>), so laid end to end they are one stream, whose parameters ffmpeg reads
/// once. (Joined as MP4 files by the concat demuxer, every segment was opened and its first pictures
/// decoded again: about 5 ms a segment, 0.15 s of a render's end.)
/// </remarks>
public static class FfmpegSegmentJoin
{
    /// <summary>
    /// Every segment's times are its first frame's time on the timeline plus this: the first segment's
    /// decoding times, which run two frames ahead of its pictures, stay above zero, where a muxer would
    /// otherwise shift that segment alone. The join starts the video at zero again.
    /// </summary>
    public const double TimeBase = 1.0;

    /// <summary>The time, in seconds, a segment's timestamps start from when its first frame is <paramref name="startFrame"/>.</summary>
    public static double SegmentTime(long startFrame, int frameRate) => TimeBase + startFrame / (double)frameRate;

    /// <summary>Writes <paramref name="output"/>; throws <see cref="RecordingException"/>. The caller removes it after a failure.</summary>
    public static void Join(FfmpegOptions options, IReadOnlyList<(string Path, long Frames)> segments, string? audio, int frameRate, string output)
    {
        var frames = segments.Sum(s => s.Frames);
        if (segments.Count == 0 || frames <= 0) throw new RecordingException("the render workers made no frames");
        var folder = Path.GetDirectoryName(Path.GetFullPath(output))!;
        // One file, not a pipe: ffmpeg reads a transport stream from a pipe five times slower.
        var video = output + ".video.ts";
        try
        {
            LayEndToEnd(segments.Select(s => s.Path), video, folder);
            var args = new List<string>
            {
                "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
                "-f", "mpegts", "-i", Path.GetFullPath(video),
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
            try { File.Delete(video); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void LayEndToEnd(IEnumerable<string> segments, string path, string folder)
    {
        try
        {
            using var joined = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
            foreach (var segment in segments)
            {
                using var part = File.OpenRead(segment);
                part.CopyTo(joined, 1 << 20);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new RecordingException($"a segment of the video is missing: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw FfmpegProcess.IsDiskFull(e.Message) ? FfmpegProcess.DiskFull(folder, e) : new RecordingException($"the video's segments could not be joined: {e.Message}", e);
        }
    }
}
