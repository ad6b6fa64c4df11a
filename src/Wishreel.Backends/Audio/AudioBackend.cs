using Wishreel.Engine;

namespace Wishreel.Backends.Audio;

/// <summary>
/// Puts the desktop's audio in place: registers the decoders that need the backends (FLAC and the
/// sound of videos, through ffmpeg) and gives the world's mixer the sound device when there is one, else the silent sink. The log
/// says which output is used and why.
/// </summary>
public static class AudioBackend
{
    /// <summary>Set to "silent" to keep the sound device closed (automation, offline export).</summary>
    public const string OutputVariable = "WISHREEL_AUDIO";

    public static void RegisterDecoders()
    {
        AudioDecoders.Register(new FfmpegFlacDecoder());
        AudioDecoders.Register(new FfmpegVideoSoundDecoder());
    }

    public static AudioMixer Install(World world, bool preferDevice = true)
    {
        RegisterDecoders();
        if (!preferDevice || Environment.GetEnvironmentVariable(OutputVariable) == "silent")
            return AudioMixer.Install(world, new SilentAudioOutput(), "the sound device was not asked for");
        var device = RaylibAudioOutput.TryOpen(out var whyNot);
        return device != null
            ? AudioMixer.Install(world, device)
            : AudioMixer.Install(world, new SilentAudioOutput(), whyNot);
    }
}
