namespace Wishreel.Engine;

/// <summary>
/// Bounds on a song, since songs come from outside. A clip keeps every decoded sample in memory as
/// 32-bit floats, so a small file can cost far more decoded (two hours of silence compress to 1 MB of
/// FLAC and decode to gigabytes): decoding stops at <see cref="MaxSeconds"/>, and at
/// <see cref="MaxDecodedSamples"/> for formats with many channels or a high rate, with a warning
/// naming the song. A world may hold its own (<see cref="World.SetService{T}"/>); else <see cref="Default"/>.
/// </summary>
public sealed record AudioLimits
{
    public static AudioLimits Default { get; } = new();

    /// <summary>The longest a song plays: far longer than any greeting video.</summary>
    public double MaxSeconds { get; init; } = 15 * 60;

    /// <summary>The most samples (all channels) kept: 15 minutes of 48 kHz stereo, about 330 MB.</summary>
    public long MaxDecodedSamples { get; init; } = 15L * 60 * 48000 * 2;

    /// <summary>The largest song file read.</summary>
    public long MaxFileBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>The limits of the running world.</summary>
    public static AudioLimits Current => World.Current?.GetService<AudioLimits>() ?? Default;

    /// <summary>The most frames a clip of this format keeps.</summary>
    public long MaxFrames(int sampleRate, int channels) =>
        Math.Min((long)Math.Floor(MaxSeconds * sampleRate), MaxDecodedSamples / Math.Max(1, channels));

    /// <summary>How long that is, as a person reads it ("15 minutes", "2.5 seconds").</summary>
    public static string Describe(double seconds) =>
        seconds >= 60 && seconds % 60 == 0 ? $"{seconds / 60:0} minute{(seconds == 60 ? "" : "s")}" : $"{seconds:0.##} seconds";
}
