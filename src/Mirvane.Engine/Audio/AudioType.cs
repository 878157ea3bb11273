namespace Mirvane.Engine;

/// <summary>Encoding of audio data to decode.</summary>
public enum AudioType { Unknown, MPEG, WAV }
