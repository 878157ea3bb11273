using System.Buffers.Binary;

namespace Mirvane.Engine.Audio.Mp3;

/// <summary>
/// The frame layout of an MP3 file: where each layer III frame starts, and the encoder delay
/// and padding from its Xing/Info frame (LAME tag, as written by LAME and by ffmpeg).
/// </summary>
internal sealed class Mp3Stream
{
    public readonly List<int> Frames = new();
    public Mp3FrameHeader First;
    public bool HasInfoFrame;
    public bool HasGaplessInfo;
    public int EncoderDelay;
    public int EncoderPadding;
    public string Encoder = "";
    public int SkippedBytes;
    public bool Truncated;
    /// <summary>Frame count the Xing/Info frame announces, or -1 when it gives none.</summary>
    public int DeclaredFrames = -1;
    /// <summary>Offset of the first frame (the info frame when there is one) and end of the audio data.</summary>
    public int AudioStart, AudioEndOffset;

    public static Mp3Stream Scan(ReadOnlySpan<byte> b)
    {
        var s = new Mp3Stream();
        int pos = SkipId3v2(b);
        int first = FindSync(b, pos, null);
        if (first < 0)
        {
            if (ContainsOtherLayer(b, pos)) throw new AudioDecodeException("MPEG layer I/II audio is not supported (layer III only)");
            throw new AudioDecodeException(pos >= b.Length ? "file holds only an ID3 tag, no audio" : "no MPEG layer III frames found (not an MP3 file)");
        }
        Mp3FrameHeader.TryParse(b, first, out s.First);
        pos = first;
        s.AudioStart = first;
        if (s.ReadInfoFrame(b, first)) pos += s.First.FrameLength;
        int end = s.AudioEndOffset = AudioEnd(b);
        while (pos + 4 <= end)
        {
            if (Mp3FrameHeader.TryParse(b, pos, out var h) && h.Layer == 3 && h.Matches(s.First) && h.Bitrate > 0)
            {
                int len = h.FrameLength;
                if (pos + len > end)
                {
                    s.Truncated = true;
                    break;
                }
                s.Frames.Add(pos);
                pos += len;
                continue;
            }
            int next = FindSync(b, pos + 1, s.First, end);
            if (next < 0)
            {
                s.SkippedBytes += end - pos;
                break;
            }
            s.SkippedBytes += next - pos;
            pos = next;
        }
        if (s.Frames.Count == 0) throw new AudioDecodeException(s.Truncated ? "MP3 file is truncated inside its first frame" : "MP3 file has no complete audio frame");
        return s;
    }

    /// <summary>Reads a Xing/Info (or VBRI) frame at <paramref name="at"/>; true when it is one (it carries no audio).</summary>
    bool ReadInfoFrame(ReadOnlySpan<byte> b, int at)
    {
        var h = First;
        int len = Math.Min(h.FrameLength, b.Length - at);
        var frame = b.Slice(at, len);
        if (len >= 36 + 4 && frame.Slice(36, 4).SequenceEqual("VBRI"u8))
        {
            HasInfoFrame = true;
            return true;
        }
        int x = 4 + (h.HasCrc ? 2 : 0) + h.SideInfoLength;
        if (x + 8 > len) return false;
        var tag = frame.Slice(x, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8)) return false;
        HasInfoFrame = true;
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(x + 4, 4));
        int p = x + 8;
        if ((flags & 1) != 0)
        {
            if (p + 4 <= len) DeclaredFrames = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(p, 4)));
            p += 4;
        }
        if ((flags & 2) != 0) p += 4;
        if ((flags & 4) != 0) p += 100;
        if ((flags & 8) != 0) p += 4;
        if (p + 24 > len) return true;
        var enc = frame.Slice(p, 4);
        if (enc.SequenceEqual("LAME"u8) || enc.SequenceEqual("Lavf"u8) || enc.SequenceEqual("Lavc"u8) || enc.SequenceEqual("L3.9"u8))
        {
            Encoder = System.Text.Encoding.ASCII.GetString(frame.Slice(p, 9)).TrimEnd('\0', ' ');
            int d = p + 21;
            EncoderDelay = frame[d] << 4 | frame[d + 1] >> 4;
            EncoderPadding = (frame[d + 1] & 0x0F) << 8 | frame[d + 2];
            HasGaplessInfo = true;
        }
        return true;
    }

    static int SkipId3v2(ReadOnlySpan<byte> b)
    {
        int pos = 0;
        // Some files carry more than one tag back to back.
        while (pos + 10 <= b.Length && b[pos] == 'I' && b[pos + 1] == 'D' && b[pos + 2] == '3')
        {
            int size = (b[pos + 6] & 0x7F) << 21 | (b[pos + 7] & 0x7F) << 14 | (b[pos + 8] & 0x7F) << 7 | (b[pos + 9] & 0x7F);
            bool footer = (b[pos + 5] & 0x10) != 0;
            pos += 10 + size + (footer ? 10 : 0);
        }
        return Math.Min(pos, b.Length);
    }

    /// <summary>End of the audio: before a trailing ID3v1 or APE tag.</summary>
    static int AudioEnd(ReadOnlySpan<byte> b)
    {
        int end = b.Length;
        if (end >= 128 && b.Slice(end - 128, 3).SequenceEqual("TAG"u8)) end -= 128;
        if (end >= 32 && b.Slice(end - 32, 8).SequenceEqual("APETAGEX"u8))
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(end - 20, 4));
            if (size > 0 && size <= end) end -= size + ((b[end - 9] & 0x80) != 0 ? 32 : 0);
        }
        return Math.Max(end, 0);
    }

    /// <summary>
    /// First offset ≥ <paramref name="from"/> holding a layer III header that the next header
    /// confirms (or that ends the data exactly), so random bytes rarely pass for a frame.
    /// </summary>
    static int FindSync(ReadOnlySpan<byte> b, int from, Mp3FrameHeader? like, int end = -1)
    {
        if (end < 0) end = b.Length;
        for (int i = Math.Max(0, from); i + 4 <= end; i++)
        {
            if (b[i] != 0xFF) continue;
            if (!Mp3FrameHeader.TryParse(b, i, out var h) || h.Layer != 3 || h.Bitrate <= 0) continue;
            if (like is { } l && !h.Matches(l)) continue;
            int next = i + h.FrameLength;
            if (next == end) return i;
            if (Mp3FrameHeader.TryParse(b, next, out var n) && n.Matches(h)) return i;
        }
        return -1;
    }

    static bool ContainsOtherLayer(ReadOnlySpan<byte> b, int from)
    {
        for (int i = from; i + 4 <= b.Length; i++)
            if (b[i] == 0xFF && Mp3FrameHeader.TryParse(b, i, out var h) && h.Layer is 1 or 2 && h.Bitrate > 0)
            {
                int next = i + h.LayerFrameLengthGuess();
                if (Mp3FrameHeader.TryParse(b, next, out var n) && n.Matches(h)) return true;
            }
        return false;
    }
}
