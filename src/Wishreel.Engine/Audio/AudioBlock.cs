namespace Wishreel.Engine;

/// <summary>
/// Samples the mixer produced in one frame: interleaved stereo at 48 kHz (<see cref="Frames"/> × 2 floats),
/// the first of which plays at <see cref="StartTime"/> seconds on the engine's unscaled clock.
/// The array is the listener's to keep.
/// </summary>
public readonly record struct AudioBlock(float[] Samples, int Frames, double StartTime)
{
    public double Duration => (double)Frames / AudioMixer.SampleRate;
}
