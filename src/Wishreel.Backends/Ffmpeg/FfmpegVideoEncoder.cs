using Wishreel.Engine;

namespace Wishreel.Backends.Ffmpeg;

/// <summary>The engine's video encoder, made of ffmpeg child processes.</summary>
public sealed class FfmpegVideoEncoder(FfmpegOptions? options = null) : IVideoEncoder
{
    public FfmpegOptions Options { get; } = options ?? new FfmpegOptions();

    public IEncodingSession Begin(EncodingSettings settings) => settings.Container switch
    {
        MediaContainer.MP4 => new FfmpegMp4Session(Options, settings),
        MediaContainer.GIF => new FfmpegGifSession(Options, settings),
        _ => throw new RecordingException($"unknown container {settings.Container}"),
    };

    /// <summary>H.264 is encoded from YUV 4:2:0 (when the options ask for it); a GIF's palette is made from RGBA.</summary>
    public bool TakesYuv420(EncodingSettings settings) => Options.YuvReadback && settings.Container == MediaContainer.MP4;
}
