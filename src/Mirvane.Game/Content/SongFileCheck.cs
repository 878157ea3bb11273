using Mirvane.Engine;
using Mirvane.Engine.Audio.Mp3;

namespace Mirvane.Game.Content;

/// <summary>
/// Decides whether downloaded bytes are a song worth keeping before they replace a copy that
/// plays: an MP3 whose frames run to the end (not cut short, not mostly junk), of a length a
/// song can have, whose start and end decode.
/// </summary>
internal static class SongFileCheck
{
    /// <summary>Shortest audio taken as a song, in seconds (an error page never scans as this much).</summary>
    public const double MinSeconds = 1.0;

    /// <summary>Largest share of the audio bytes that may belong to no frame.</summary>
    public const double MaxJunkShare = 0.10;

    /// <summary>Why <paramref name="bytes"/> are not a playable song, or null when they are.</summary>
    public static string? Problem(byte[] bytes, string name)
    {
        if (bytes.Length == 0) return "the body is empty";
        Mp3Info info;
        try { info = Mp3Decoder.Probe(bytes); }
        catch (AudioDecodeException e) { return e.Message; }
        if (info.Truncated) return "the MP3 is cut short inside its last frame";
        if (info.DeclaredFrames > 0 && info.Frames < info.DeclaredFrames - 1)
            return $"the MP3 is cut short: {info.Frames} of the {info.DeclaredFrames} frames its header announces";
        if (info.AudioBytes > 0 && info.SkippedBytes > info.AudioBytes * MaxJunkShare)
            return $"{info.SkippedBytes} of its {info.AudioBytes} bytes belong to no MP3 frame";
        if (info.Seconds < MinSeconds) return $"only {info.Seconds:0.###} s of audio";
        if (info.Seconds > AudioDecoder.MaxDurationSeconds)
            return $"{info.Seconds / 60:0.#} minutes of audio; songs of up to {AudioDecoder.MaxDurationSeconds / 60:0.#} minutes are played";
        try
        {
            // Short files decode whole; long ones open streamed, which decodes their first and last frames.
            _ = AudioDecoder.Decode(bytes, name, AudioType.MPEG);
        }
        catch (AudioDecodeException e) { return e.Message; }
        catch (Exception e) when (e is not OutOfMemoryException) { return "the decoder failed: " + e.Message; }
        return null;
    }
}
