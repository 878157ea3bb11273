namespace Mirvane.Engine.Audio;

/// <summary>Audio data that cannot be decoded; the message says why in plain words.</summary>
public sealed class AudioDecodeException(string message) : Exception(message);
