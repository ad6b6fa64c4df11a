using Wishreel.Engine;

namespace Wishreel.Player;

/// <summary>
/// Measures the lowest band of everything the player is playing, once a frame, and publishes it
/// in <see cref="spectrumValue"/> (bin 0 × 100) for the beat effects.
/// </summary>
public class AudioSpectrum : Component
{
    public static float spectrumValue;

    [NonSerialized] public float[]? m_audioSpectrum;

    protected override void Start() => m_audioSpectrum = new float[128];

    protected override void Update()
    {
        if (m_audioSpectrum == null || m_audioSpectrum.Length == 0) return;
        AudioListener.GetSpectrumData(m_audioSpectrum, 0, FftWindow.Hamming);
        spectrumValue = m_audioSpectrum[0] * 100f;
    }
}
