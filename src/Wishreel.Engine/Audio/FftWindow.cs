namespace Wishreel.Engine;

/// <summary>Window applied to the samples before the spectrum is taken.</summary>
public enum FftWindow { Rectangular, Triangle, Hamming, Hanning, Blackman }
