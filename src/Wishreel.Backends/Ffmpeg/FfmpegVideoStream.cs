using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>Frames of one video read from a decoding ffmpeg's standard output.</summary>
public sealed class FfmpegVideoStream : IVideoStream
{
    readonly FfmpegProcess process;
    bool ended;

    public VideoInfo Info { get; }

    internal FfmpegVideoStream(FfmpegProcess process, VideoInfo info)
    {
        this.process = process;
        Info = info;
        process.CloseInput();
    }

    public bool ReadFrame(Span<byte> rgba)
    {
        if (ended) return false;
        var need = Info.Width * Info.Height * 4;
        if (rgba.Length < need) throw new ArgumentException($"a {Info.Width} × {Info.Height} frame needs {need} bytes", nameof(rgba));
        int got = 0;
        while (got < need)
        {
            int n;
            try { n = process.Output.Read(rgba[got..need]); }
            catch (IOException e) { throw new VideoException($"reading the video failed: {e.Message}", e); }
            if (n == 0) break;
            got += n;
        }
        if (got == need) return true;
        ended = true;
        // A clean end lands exactly on a frame boundary and ffmpeg exits 0; anything else is a fault.
        if (got != 0 || process.WaitForExit(TimeSpan.FromSeconds(10)) != 0)
            throw new VideoException($"decoding the video failed: {process.ErrorText}");
        return false;
    }

    public void Dispose() => process.Dispose();
}
