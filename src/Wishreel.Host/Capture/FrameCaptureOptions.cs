using Wishreel.Backends.Ffmpeg;

namespace Wishreel.Host.Capture;

/// <summary>Where the host's frame capture and sound step keep their files, and which ffmpeg they run.</summary>
public sealed record FrameCaptureOptions
{
    /// <summary>The folder of silent captures; null is <see cref="CaptureFolder.Default"/> ($XDG_DATA_HOME/wishreel/capture).</summary>
    public string? Folder { get; init; }

    /// <summary>The album (a folder in the Videos folder) finished videos go to.</summary>
    public string Album { get; init; } = "Wishreel";

    /// <summary>The sound step's ffmpeg; null takes the world's (registered by the ffmpeg backend), else the defaults.</summary>
    public FfmpegOptions? Ffmpeg { get; init; }
}
