/*
 * Presents one layer III frame of a file's byte array to NLayer as an IMpegFrame: Set selects the
 * frame and rewinds, the properties answer from its parsed header, and ReadBits serves what
 * follows the header.
 */
using NLayer;

namespace Mirvane.Engine.Audio.Mp3;

/// <summary>One layer III frame handed to the decoding core, read bit by bit after its header.</summary>
internal sealed class Mp3Frame : IMpegFrame
{
    byte[] data = Array.Empty<byte>();
    int start, length, readOffset;
    Mp3FrameHeader header;
    /// <summary>
    /// Newest byte lowest; only the low bucketBits bits are still unread, and used bits stay above
    /// them until shifted out.
    /// </summary>
    ulong bucket;
    int bucketBits;

    public void Set(byte[] source, int offset, in Mp3FrameHeader h)
    {
        // Keeps a reference, not a copy, so the array must stay unchanged while the frame is read.
        data = source;
        start = offset;
        header = h;
        length = h.FrameLength;
        Reset();
    }

    public int SampleRate => header.SampleRate;
    public int SampleRateIndex => header.SampleRateIndex;
    public int FrameLength => length;
    public int BitRate => header.Bitrate * 1000;
    public MpegVersion Version => header.VersionId switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, _ => MpegVersion.Version25 };
    public MpegLayer Layer => MpegLayer.LayerIII;
    public MpegChannelMode ChannelMode => (MpegChannelMode)header.ChannelModeBits;
    public int ChannelModeExtension => header.ModeExtension;
    public int SampleCount => header.SamplesPerFrame;
    public int BitRateIndex => header.BitrateIndex;
    public bool IsCopyrighted => header.Copyright;
    public bool HasCrc => header.HasCrc;
    public bool IsCorrupted => false;

    public void Reset()
    {
        // Skips the 4 header bytes and the 2 CRC bytes, so reading starts at the side information.
        readOffset = 4 + (header.HasCrc ? 2 : 0);
        bucket = 0;
        bucketBits = 0;
    }

    /// <summary>Next <paramref name="bitCount"/> bits, most significant first; zeros past the frame's end.</summary>
    public int ReadBits(int bitCount)
    {
        if (bitCount < 1 || bitCount > 32) throw new ArgumentOutOfRangeException(nameof(bitCount));
        while (bucketBits < bitCount)
        {
            int b = readOffset < length && start + readOffset < data.Length ? data[start + readOffset] : 0;
            readOffset++;
            bucket = bucket << 8 | (uint)b;
            bucketBits += 8;
        }
        bucketBits -= bitCount;
        // With 0xAB loaded, reading 3 bits gives 5 and the next 5 bits give 11. The 1UL keeps the
        // mask right for 32 bits.
        int value = (int)((bucket >> bucketBits) & ((1UL << bitCount) - 1));
        return value;
    }
}
