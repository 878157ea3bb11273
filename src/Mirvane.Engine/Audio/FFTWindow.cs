namespace Mirvane.Engine.Audio;

/// <summary>Window applied to the samples before the spectrum transform.</summary>
public enum FFTWindow { Rectangular, Triangle, Hamming, Hanning, Blackman }
