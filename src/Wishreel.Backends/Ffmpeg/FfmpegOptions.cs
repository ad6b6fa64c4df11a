namespace Wishreel.Backends.Ffmpeg;

/// <summary>Which ffmpeg programs to run and how hard to make x264 work.</summary>
public sealed class FfmpegOptions
{
    /// <summary>The ffmpeg program: a name looked up on PATH, or a full path.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";
    public string FfprobePath { get; init; } = "ffprobe";
    /// <summary>x264 preset; veryfast keeps exports well ahead of drawing at good quality.</summary>
    public string Preset { get; init; } = "veryfast";
    public int AudioBitRate { get; init; } = 192_000;
    /// <summary>How long the finishing steps of a file may take before ffmpeg is given up on.</summary>
    public TimeSpan FinishTimeout { get; init; } = TimeSpan.FromMinutes(5);
}
