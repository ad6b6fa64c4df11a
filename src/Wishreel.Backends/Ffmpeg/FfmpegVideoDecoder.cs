/*
 * Turns a video file into a stream of RGBA frames with two child processes run one after the
 * other. Open first has Probe run ffprobe and ParseProbe reduce its JSON to a VideoInfo, then
 * starts ffmpeg and hands both to an FfmpegVideoStream. That stream works out the byte count of a
 * frame from the VideoInfo, so the size found here must match what ffmpeg puts out. A
 * RecordingException from starting or waiting for a process leaves as a VideoException with the
 * same message.
 */
using System.Globalization;
using System.Text.Json;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// The engine's video decoder: ffprobe reads the size, rate and length; ffmpeg then decodes the
/// first video stream to raw RGBA on its standard output, at the video's own size (rotation applied).
/// </summary>
public sealed class FfmpegVideoDecoder(FfmpegOptions? options = null) : IVideoDecoder
{
    /// <summary>Largest accepted side, so that a hostile file cannot make us allocate gigabytes.</summary>
    public const int MaxSide = 8192;

    public FfmpegOptions Options { get; } = options ?? new FfmpegOptions();

    public IVideoStream Open(string path)
    {
        if (!File.Exists(path)) throw new VideoException($"there is no video file at '{path}'");
        var info = Probe(path);
        try
        {
            var process = FfmpegProcess.Start(Options.FfmpegPath,
            [
                "-hide_banner", "-nostdin", "-loglevel", "error", "-i", path,
                "-map", "0:v:0", "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-",
            ], readOutput: true);
            // The stream owns the process from here: it closes the unused input and disposes the
            // process with itself, so there is no using above.
            return new FfmpegVideoStream(process, info);
        }
        catch (RecordingException e) { throw new VideoException(e.Message, e); }
    }

    /// <summary>Reads the first video stream's facts with ffprobe.</summary>
    public VideoInfo Probe(string path)
    {
        string json;
        try
        {
            using var probe = FfmpegProcess.Start(Options.FfprobePath,
            [
                "-v", "error", "-select_streams", "v:0", "-count_packets",
                "-show_entries", "stream=width,height,r_frame_rate,avg_frame_rate,nb_frames,nb_read_packets,duration:stream_side_data=rotation:format=duration",
                "-of", "json", path,
            ], readOutput: true);
            probe.CloseInput();
            // Read to the end before waiting for the exit: ffprobe would block on a full output
            // pipe and never finish.
            json = new StreamReader(probe.Output).ReadToEnd();
            if (probe.WaitForExit(TimeSpan.FromSeconds(30)) != 0)
                throw new VideoException($"'{path}' is not a video ffprobe can read: {probe.ErrorText}");
        }
        catch (RecordingException e) { throw new VideoException(e.Message, e); }
        return ParseProbe(json, path);
    }

    static VideoInfo ParseProbe(string json, string path)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            throw new VideoException($"'{path}' has no video stream");
        var s = streams[0];
        int width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
        int height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new VideoException($"'{path}' has a video size of {width} × {height}, outside 1..{MaxSide}");
        // Quarter turns swap the sides, as ffmpeg turns the picture before writing it: -90 and 270
        // both leave 90 and make 1920 × 1080 into 1080 × 1920, while 180 leaves 0 and changes
        // nothing.
        if (s.TryGetProperty("side_data_list", out var side))
            foreach (var d in side.EnumerateArray())
                if (d.TryGetProperty("rotation", out var r) && Math.Abs(r.GetInt32()) % 180 == 90) (width, height) = (height, width);
        var rate = Rate(s, "avg_frame_rate");
        if (rate <= 0) rate = Rate(s, "r_frame_rate");
        // From here the rate is above zero, which the division for a missing length relies on.
        if (rate <= 0) rate = 30;
        var length = Number(s, "duration");
        if (length <= 0 && root.TryGetProperty("format", out var format)) length = Number(format, "duration");
        // Counted packets come first, then the container's own count, then an estimate: 2.5 s at
        // 30 frames a second gives 75.
        var frames = (long)Number(s, "nb_read_packets");
        if (frames <= 0) frames = (long)Number(s, "nb_frames");
        if (frames <= 0) frames = (long)Math.Round(length * rate);
        if (length <= 0) length = frames / rate;
        // A photo reads as a stream of one frame; showing it as a film that ends at once helps nobody.
        if (frames == 1) throw new VideoException($"'{path}' is a still picture, not a video");
        return new VideoInfo(width, height, rate, frames, length);
    }

    /// <summary>
    /// Parses a fraction such as "30000/1001" (about 29.97). Missing, malformed or "0/0" gives 0,
    /// which makes the caller try its next source.
    /// </summary>
    static double Rate(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n)
            || !double.TryParse(parts[1], CultureInfo.InvariantCulture, out var d) || d == 0) return 0;
        return n / d;
    }

    /// <summary>
    /// For fields ffprobe writes as JSON strings; absent or unparsable text such as "N/A" counts as
    /// 0, meaning unknown.
    /// </summary>
    static double Number(JsonElement s, string name) =>
        s.TryGetProperty(name, out var v) && double.TryParse(v.GetString(), CultureInfo.InvariantCulture, out var x) ? x : 0;
}
