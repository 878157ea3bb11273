/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Decode walks the
 * chunks in file order, keeps the format fields in locals, skips chunks it doesn't know and
 * returns at the first data chunk, so the format chunk has to come before it. Samples then checks
 * the encoding and converts the data. Input that fails a format check ends in an
 * AudioDecodeException.
 */
using System.Buffers.Binary;

namespace Mirvane.Engine.Audio;

/// <summary>RIFF WAVE reader: PCM 8/16/24/32-bit and 32-bit float, mono or stereo.</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(ReadOnlySpan<byte> b, string name)
    {
        if (b.Length < 12 || b[..4].SequenceCompareTo("RIFF"u8) != 0 || b.Slice(8, 4).SequenceCompareTo("WAVE"u8) != 0)
            throw new AudioDecodeException("not a WAV file (no RIFF/WAVE header)");
        long pos = 12; // long: a damaged chunk size must not wrap the offset
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice((int)pos + 4, 4));
            int body = (int)pos + 8;
            if (id.SequenceCompareTo("fmt "u8) == 0)
            {
                if (size < 16 || body + 16 > b.Length) throw new AudioDecodeException("WAV format chunk is truncated");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the actual encoding code opens the
                // sub-format field 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceCompareTo("data"u8) == 0)
            {
                // With no format chunk read yet, channels is still 0 and the file is refused here.
                if (channels is < 1 or > 2) throw new AudioDecodeException($"WAV with {channels} channels is not supported");
                if (rate <= 0) throw new AudioDecodeException("WAV data before a valid format chunk");
                // A declared size beyond the end of the file is cut to the bytes present.
                int avail = (int)Math.Min(size, b.Length - body);
                // Bits below 8 would give a zero divisor, hence the Max; Samples rejects those
                // encodings later. 176400 bytes of 16-bit stereo at 44100 Hz give 1 second.
                double seconds = (double)avail / Math.Max(1, bits / 8 * channels) / rate;
                if (seconds > AudioDecoder.MaxDurationSeconds)
                    throw new AudioDecodeException($"WAV file is {seconds / 60:0.#} minutes long; up to {AudioDecoder.MaxDurationSeconds / 60:0.#} minutes are played");
                return new AudioClip(name, Samples(b.Slice(body, avail), format, bits, channels), channels, rate);
            }
            // Chunks are padded to even length: a size of 5 moves on by 6.
            pos = body + size + (size & 1);
        }
        throw new AudioDecodeException("WAV file has no data chunk");
    }

    static float[] Samples(ReadOnlySpan<byte> d, int format, int bits, int channels)
    {
        int bytes = bits / 8;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
            throw new AudioDecodeException($"WAV encoding {format}/{bits}-bit is not supported");
        // Drops a trailing partial frame: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        int count = d.Length / bytes / channels * channels;
        var o = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = d.Slice(i * bytes, bytes);
            // 8-bit data is unsigned around 128; in 24-bit data the sbyte cast on the top byte
            // carries the sign.
            o[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return o;
    }
}
