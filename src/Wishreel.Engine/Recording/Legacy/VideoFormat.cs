namespace Wishreel.Engine;

/// <summary>The picture of a legacy recording. <see cref="KeyFrameInterval"/> is in seconds.</summary>
public readonly record struct VideoFormat(int Width, int Height, int FrameRate, int BitRate, int KeyFrameInterval);

/// <summary>The sound of a legacy recording; a channel count of 0 records no sound.</summary>
public readonly record struct AudioFormat(int SampleRate, int ChannelCount)
{
    /// <summary>The engine's own output: the mixer's rate and channels.</summary>
    public static AudioFormat Engine => new(AudioMixer.SampleRate, AudioMixer.Channels);
}
