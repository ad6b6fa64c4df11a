namespace Wishreel.Engine;

/// <summary>What the running world's listener hears: the mixed output of its mixer.</summary>
public static class AudioListener
{
    static AudioMixer Mixer => AudioMixer.For(World.RequireCurrent());

    /// <summary>Fills <paramref name="samples"/> with the spectrum of the mixed output (e.g. 128 bins, channel 0, Hamming).</summary>
    public static void GetSpectrumData(float[] samples, int channel, FftWindow window) => Mixer.GetSpectrumData(samples, channel, window);

    /// <summary>Fills <paramref name="samples"/> with the newest mixed samples of one channel.</summary>
    public static void GetOutputData(float[] samples, int channel) => Mixer.GetOutputData(samples, channel);
}
