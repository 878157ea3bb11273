/*
 * Feeds the WAV decoder hand-built files whose chunk sizes do not match their contents. Wav joins
 * chunks with whatever size the test declares, and Fmt supplies a valid PCM format body. Damage
 * must end in the decoder's own exception, while an overlong data chunk still yields its samples.
 */
using System.Buffers.Binary;
using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Audio;

public sealed class WavDecoderTests
{
    static byte[] Wav(params (string Id, uint Size, byte[] Body)[] chunks)
    {
        var o = new List<byte>();
        o.AddRange("RIFF"u8.ToArray());
        o.AddRange(new byte[4]);
        o.AddRange("WAVE"u8.ToArray());
        foreach (var (id, size, body) in chunks)
        {
            // The declared size is written as given and never checked against the body, which is
            // what lets a test lie about it.
            o.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            var s = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(s, size);
            o.AddRange(s);
            o.AddRange(body);
        }
        return o.ToArray();
    }

    static byte[] Fmt(short channels = 1, int rate = 8000, short bits = 16)
    {
        var f = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(f, 1);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(12), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(14), bits);
        return f;
    }

    /// <summary>
    /// Read as a signed 32-bit number, 0xFFFFFFF0 is -16 and would step backwards, while 0x7FFFFFFF
    /// overflows once added to an offset.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        // A chunk that claims to run far past the file must end the scan, not overflow the offset.
        { "no data chunk", Wav(("fmt ", 16, Fmt()), ("LIST", 0xFFFFFFF0, new byte[8])) },
        { "no data chunk", Wav(("fmt ", 16, Fmt()), ("junk", 0x7FFFFFFF, new byte[8])) },
        { "no data chunk", Wav(("JUNK", 0xFFFFFFFF, new byte[2]), ("fmt ", 16, Fmt())) },
        { "format chunk is truncated", Wav(("fmt ", 16, new byte[6])) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_chunk_sizes_give_a_decode_error(string expected, byte[] bytes)
    {
        // Throws accepts exactly this type, so an index or overflow exception escaping from the
        // decoder fails the test.
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(bytes, "bad", AudioType.WAV));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_keeps_the_samples_that_are_there()
    {
        var body = new byte[8];
        // The samples are 0, 8192, 16384 and 24576; the last is 0.75 of 32768. A fifth step would
        // no longer fit a short.
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), (short)(i * 8192));
        var clip = AudioDecoder.Decode(Wav(("fmt ", 16, Fmt()), ("data", 0xFFFFFFF0, body)), "long", AudioType.WAV);
        Assert.Equal(4, clip.Samples);
        Assert.Equal(0.75f, clip.Data[3], 4);
    }
}
