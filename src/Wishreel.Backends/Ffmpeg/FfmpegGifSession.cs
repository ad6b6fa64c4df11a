using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>
/// Writes one looping GIF: frames go to ffmpeg as raw RGBA, which builds one palette from the whole
/// recording and maps every frame onto it (a GIF holds 256 colours). ffmpeg keeps the frames until
/// the palette is known, so GIFs are for short clips.
/// </summary>
public sealed class FfmpegGifSession : IEncodingSession
{
    readonly FfmpegOptions options;
    readonly PartialFiles files;
    readonly FfmpegProcess process;
    bool ended;

    public FfmpegGifSession(FfmpegOptions options, EncodingSettings s)
    {
        this.options = options;
        files = new PartialFiles(s.FinalPath);
        string[] args =
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{s.Width}x{s.Height}", "-r", $"{s.FrameRate}", "-i", "-",
            "-filter_complex", "[0:v]split[a][b];[a]palettegen=stats_mode=diff[p];[b][p]paletteuse=dither=bayer:bayer_scale=3",
            "-loop", "0", "-f", "gif", files.Part,
        ];
        try
        {
            process = FfmpegProcess.Start(options.FfmpegPath, args);
            process.WidenInputPipe(Math.Min(s.Width * s.Height * 4, 1 << 20));
        }
        catch { files.DeleteAll(); throw; }
    }

    public void WriteVideoFrame(ReadOnlySpan<byte> rgba)
    {
        try { process.Input.Write(rgba); }
        catch (IOException e) { throw process.Failure(files.Folder, e); }
    }

    public void WriteAudio(ReadOnlySpan<float> interleavedSamples) { }

    public void Finish()
    {
        try
        {
            try { process.Input.Flush(); }
            catch (IOException e) { throw process.Failure(files.Folder, e); }
            process.CloseInput();
            if (process.WaitForExit(options.FinishTimeout) != 0) throw process.Failure(files.Folder);
            files.Publish();
            ended = true;
            process.Dispose();
        }
        catch (Exception e)
        {
            Abort();
            throw e is RecordingException ? e : new RecordingException($"writing the GIF in '{files.Folder}' failed: {e.Message}", e);
        }
    }

    public void Abort()
    {
        if (ended) return;
        ended = true;
        process.Dispose();
        files.DeleteAll();
    }
}
