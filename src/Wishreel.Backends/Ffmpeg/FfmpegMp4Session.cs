using System.Globalization;
using System.Runtime.InteropServices;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// Writes one MP4 in two steps. While recording, frames go to an x264 process as raw RGBA or YUV 4:2:0 on its
/// standard input (an MP4 of video alone, constant rate) and samples go to a second process that
/// encodes AAC. Finishing pads the audio with silence to the video's length and copies both streams
/// into the part file with the index at the front, which is then renamed into place. Each process has
/// one input pipe, so neither can stall waiting for the other, and both streams start at frame and
/// sample 0.
/// </summary>
public sealed class FfmpegMp4Session : IEncodingSession
{
    readonly FfmpegOptions options;
    readonly EncodingSettings settings;
    readonly PartialFiles files;
    readonly string videoPath;
    readonly string? audioPath;
    readonly FfmpegProcess video;
    readonly FfmpegProcess? audio;
    long framesWritten, audioFramesWritten;
    bool ended, cleaned;

    public FfmpegMp4Session(FfmpegOptions options, EncodingSettings settings)
    {
        this.options = options;
        this.settings = settings;
        files = new PartialFiles(settings.FinalPath);
        videoPath = files.Named("video.mp4");
        try
        {
            video = StartVideo(options, settings, videoPath);
            if (settings.HasAudio)
            {
                audioPath = files.Named("audio.m4a");
                audio = StartAudio(options, settings, audioPath);
            }
        }
        catch (Exception e)
        {
            video?.Dispose();
            files.DeleteAll();
            throw e is RecordingException ? e : Translate(e);
        }
    }

    /// <summary>
    /// An x264 process that takes raw frames (RGBA or YUV 4:2:0, as the settings say) on its input and
    /// writes an MP4 of video alone, or, given <paramref name="segmentStart"/>, one segment of a video
    /// whose pieces are joined later: an MPEG transport stream whose timestamps run on from that time.
    /// </summary>
    internal static FfmpegProcess StartVideo(FfmpegOptions options, EncodingSettings settings, string videoPath, double? segmentStart = null)
    {
        var video = FfmpegProcess.Start(options.FfmpegPath, VideoArguments(options, settings, videoPath, segmentStart));
        video.WidenInputPipe(Math.Min(settings.FrameBytes, 1 << 20));
        return video;
    }

    /// <summary>An AAC encoder that takes interleaved float samples on its input.</summary>
    internal static FfmpegProcess StartAudio(FfmpegOptions options, EncodingSettings settings, string audioPath) =>
        FfmpegProcess.Start(options.FfmpegPath,
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-f", "f32le", "-ar", $"{settings.SampleRate}", "-ac", $"{settings.Channels}", "-i", "-",
            "-c:a", "aac", "-aac_coder", options.AacCoder, "-b:a", $"{options.AudioBitRate}", "-f", "mp4", audioPath,
        ]);

    static IEnumerable<string> VideoArguments(FfmpegOptions options, EncodingSettings s, string videoPath, double? segmentStart)
    {
        string[] container = segmentStart is { } start
            ? ["-f", "mpegts", "-output_ts_offset", start.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture)]
            : ["-f", "mp4"];
        var gop = Math.Max(1, s.FrameRate * Math.Max(1, s.KeyFrameIntervalSeconds));
        var bitRate = s.BitRate > 0 ? s.BitRate : Mp4Recorder.DefaultBitRate;
        string[] rate = options.ConstantQuantizer is { } qp ? ["-qp", $"{qp}"]
            : ["-b:v", $"{bitRate}", "-maxrate", $"{bitRate}", "-bufsize", $"{bitRate * 2}"];
        return
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            // YUV frames are already what x264 encodes (the same matrix and siting its converter would use), so
            // none is converted; RGBA frames are converted here.
            "-f", "rawvideo", "-pix_fmt", s.Format == FrameFormat.Yuv420 ? "yuv420p" : "rgba", "-s", $"{s.Width}x{s.Height}", "-r", $"{s.FrameRate}", "-i", "-",
            "-an", "-c:v", "libx264", "-preset", options.Preset, "-threads", $"{options.EncoderThreads}", "-pix_fmt", "yuv420p",
            ..(options.X264Params.Length > 0 ? new[] { "-x264-params", options.X264Params } : []),
            ..rate,
            "-g", $"{gop}", "-keyint_min", $"{gop}", "-sc_threshold", "0",
            ..container, videoPath,
        ];
    }

    public void WriteVideoFrame(ReadOnlySpan<byte> frame)
    {
        try { video.Input.Write(frame); }
        catch (IOException e) { throw video.Failure(files.Folder, e); }
        framesWritten++;
    }

    public void WriteAudio(ReadOnlySpan<float> interleavedSamples)
    {
        if (audio == null) return;
        try { audio.Input.Write(MemoryMarshal.AsBytes(interleavedSamples)); }
        catch (IOException e) { throw audio.Failure(files.Folder, e); }
        audioFramesWritten += interleavedSamples.Length / settings.Channels;
    }

    public void Finish()
    {
        if (ended) return;
        try
        {
            try { video.Input.Flush(); }
            catch (IOException e) { throw video.Failure(files.Folder, e); }
            video.CloseInput();
            if (video.WaitForExit(options.FinishTimeout) != 0) throw video.Failure(files.Folder);
            var duration = framesWritten / (double)settings.FrameRate;
            if (audio != null)
            {
                PadAudio((long)Math.Ceiling(duration * settings.SampleRate));
                audio.CloseInput();
                if (audio.WaitForExit(options.FinishTimeout) != 0) throw audio.Failure(files.Folder);
            }
            using (var mux = FfmpegProcess.Start(options.FfmpegPath, MuxArguments(duration)))
            {
                mux.CloseInput();
                if (mux.WaitForExit(options.FinishTimeout) != 0) throw mux.Failure(files.Folder);
            }
            files.Publish();
            ended = true;
            Cleanup();
        }
        catch (Exception e)
        {
            Abort();
            throw e is RecordingException ? e : Translate(e);
        }
    }

    void PadAudio(long targetFrames)
    {
        var missing = (targetFrames - audioFramesWritten) * settings.Channels;
        var zeros = new float[4096];
        while (missing > 0)
        {
            var n = (int)Math.Min(missing, zeros.Length);
            WriteAudio(zeros.AsSpan(0, n - n % settings.Channels));
            missing -= n;
        }
        try { audio!.Input.Flush(); }
        catch (IOException e) { throw audio!.Failure(files.Folder, e); }
    }

    IEnumerable<string> MuxArguments(double duration)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-i", videoPath };
        if (audioPath != null) args.AddRange(["-i", audioPath]);
        args.AddRange(["-map", "0:v:0"]);
        if (audioPath != null) args.AddRange(["-map", "1:a:0"]);
        args.AddRange(["-c", "copy", "-t", duration.ToString("0.######", CultureInfo.InvariantCulture),
            "-movflags", "+faststart", "-f", "mp4", files.Part]);
        return args;
    }

    RecordingException Translate(Exception e) =>
        FfmpegProcess.IsDiskFull(e.Message) ? FfmpegProcess.DiskFull(files.Folder, e)
            : new RecordingException($"writing the recording in '{files.Folder}' failed: {e.Message}", e);

    public void Abort()
    {
        if (ended && cleaned) return;
        ended = true;
        video.Kill();
        audio?.Kill();
        Cleanup();
    }

    void Cleanup()
    {
        if (cleaned) return;
        cleaned = true;
        audio?.Dispose();
        video.Dispose();
        files.DeleteAll();
    }
}
