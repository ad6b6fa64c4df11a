using Wishreel.Engine;

namespace Wishreel.Backends.Audio;

/// <summary>
/// FLAC through an ffmpeg process: the file's bytes go to its standard input, raw 32-bit floats come
/// back on its standard output as they are decoded, so the clip fills progressively. The format comes
/// from the file's own stream-info block.
/// </summary>
public sealed class FfmpegFlacDecoder : IAudioDecoder
{
    readonly string ffmpeg;

    public FfmpegFlacDecoder(string ffmpegPath = "ffmpeg") => ffmpeg = ffmpegPath;

    public string Format => "flac";

    public bool RecognisesHeader(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8);

    public bool RecognisesExtension(string extension) => extension == ".flac";

    public IAudioSampleReader Open(Stream stream, string sourceName)
    {
        var head = new byte[42];
        int got = 0;
        while (got < head.Length) { int n = stream.Read(head, got, head.Length - got); if (n == 0) break; got += n; }
        var info = FlacStreamInfo.Parse(head.AsSpan(0, got), sourceName);
        return new FfmpegSampleReader(ffmpeg,
            ["-hide_banner", "-nostdin", "-loglevel", "error", "-f", "flac", "-i", "pipe:0", "-f", "f32le", "-acodec", "pcm_f32le", "pipe:1"],
            info.Channels, info.SampleRate, info.TotalFrames > 0 ? info.TotalFrames : null, sourceName, "the FLAC file",
            input =>
            {
                input.Write(head, 0, got);
                stream.CopyTo(input);
            });
    }
}
