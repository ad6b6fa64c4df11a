using System.Globalization;
using System.Runtime.InteropServices;
using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// Writes one MP4 in two steps. While recording, frames go to an x264 process as raw RGBA on its
/// standard input (an MP4 of video alone, constant rate) and samples go to a raw float file beside it. Finishing
/// pads the audio with silence to the video's length and muxes both (video copied, audio to AAC,
/// index moved to the front) into the part file, which is then renamed into place. Keeping audio out
/// of the live process means no second pipe to deadlock on, and both streams start at sample/frame 0.
/// </summary>
public sealed class FfmpegMp4Session : IEncodingSession
{
    readonly FfmpegOptions options;
    readonly EncodingSettings settings;
    readonly PartialFiles files;
    readonly string videoPath;
    readonly string? audioPath;
    readonly FfmpegProcess video;
    FileStream? audio;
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
            if (settings.HasAudio)
            {
                audioPath = files.Named("audio.f32");
                audio = new FileStream(audioPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            }
            video = FfmpegProcess.Start(options.FfmpegPath, VideoArguments());
        }
        catch (Exception e)
        {
            audio?.Dispose();
            files.DeleteAll();
            throw e is RecordingException ? e : Translate(e);
        }
    }

    IEnumerable<string> VideoArguments()
    {
        var s = settings;
        var gop = Math.Max(1, s.FrameRate * Math.Max(1, s.KeyFrameIntervalSeconds));
        var bitRate = s.BitRate > 0 ? s.BitRate : Mp4Recorder.DefaultBitRate;
        return
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{s.Width}x{s.Height}", "-r", $"{s.FrameRate}", "-i", "-",
            "-an", "-c:v", "libx264", "-preset", options.Preset, "-pix_fmt", "yuv420p",
            "-b:v", $"{bitRate}", "-maxrate", $"{bitRate}", "-bufsize", $"{bitRate * 2}",
            "-g", $"{gop}", "-keyint_min", $"{gop}", "-sc_threshold", "0",
            "-f", "mp4", videoPath,
        ];
    }

    public void WriteVideoFrame(ReadOnlySpan<byte> rgba)
    {
        try { video.Input.Write(rgba); }
        catch (IOException e) { throw video.Failure(files.Folder, e); }
        framesWritten++;
    }

    public void WriteAudio(ReadOnlySpan<float> interleavedSamples)
    {
        if (audio == null) return;
        try { audio.Write(MemoryMarshal.AsBytes(interleavedSamples)); }
        catch (IOException e) { throw Translate(e); }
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
                audio.Dispose();
                audio = null;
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
        try { audio!.Flush(); }
        catch (IOException e) { throw Translate(e); }
    }

    IEnumerable<string> MuxArguments(double duration)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-i", videoPath };
        if (audioPath != null)
            args.AddRange(["-f", "f32le", "-ar", $"{settings.SampleRate}", "-ac", $"{settings.Channels}", "-i", audioPath]);
        args.AddRange(["-map", "0:v:0"]);
        if (audioPath != null) args.AddRange(["-map", "1:a:0", "-c:a", "aac", "-b:a", $"{options.AudioBitRate}"]);
        args.AddRange(["-c:v", "copy", "-t", duration.ToString("0.######", CultureInfo.InvariantCulture),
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
        Cleanup();
    }

    void Cleanup()
    {
        if (cleaned) return;
        cleaned = true;
        try { audio?.Dispose(); }
        catch (IOException) { /* a full disk can fail the last flush; the file is deleted anyway */ }
        audio = null;
        video.Dispose();
        files.DeleteAll();
    }
}
