namespace Mirvane.Engine.Audio;

/// <summary>Encoding of audio data to decode.</summary>
public enum AudioType { Unknown, MPEG, WAV }
