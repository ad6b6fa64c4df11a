using Wishreel.Engine;

namespace Wishreel.Backends.Audio;

/// <summary>
/// The sound track of a video file (MP4, MOV, M4A: AAC or whatever ffmpeg reads) through ffmpeg,
/// decoded to the mixer's own 48 kHz stereo so a film's sound needs no resampling while it plays.
/// A file on disk is opened by ffmpeg itself: an MP4 that was not written for streaming keeps its
/// index at the end, which a pipe could not seek to. Other streams are piped.
/// </summary>
public sealed class FfmpegVideoSoundDecoder : IAudioDecoder
{
    /// <summary>What the log and the preview say of a video without sound.</summary>
    public const string NoSoundTrack = "the video has no sound track";

    readonly string ffmpeg;

    public FfmpegVideoSoundDecoder(string ffmpegPath = "ffmpeg") => ffmpeg = ffmpegPath;

    public string Format => "mp4";

    /// <summary>ISO media files (MP4, MOV, M4A) start with a box whose type, at byte 4, is "ftyp".</summary>
    public bool RecognisesHeader(ReadOnlySpan<byte> head) => head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8);

    public bool RecognisesExtension(string extension) => extension is ".mp4" or ".m4a" or ".m4v" or ".mov";

    public IAudioSampleReader Open(Stream stream, string sourceName)
    {
        var file = stream is FileStream fs ? fs.Name : null;
        var arguments = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error", "-i", file ?? "pipe:0" };
        arguments.AddRange(["-map", "0:a:0", "-vn", "-sn", "-dn", "-ac", AudioMixer.Channels.ToString(), "-ar", AudioMixer.SampleRate.ToString(),
            "-f", "f32le", "-acodec", "pcm_f32le", "pipe:1"]);
        return new FfmpegSampleReader(ffmpeg, arguments, AudioMixer.Channels, AudioMixer.SampleRate, null, sourceName, "the video's sound",
            file != null ? null : input => stream.CopyTo(input), Explain);
    }

    static string? Explain(string ffmpegErrors) =>
        ffmpegErrors.Contains("matches no streams", StringComparison.Ordinal) ? NoSoundTrack : null;
}
