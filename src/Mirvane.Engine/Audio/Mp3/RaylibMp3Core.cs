using Raylib_cs;

namespace Mirvane.Engine.Mp3;

/// <summary>Whole-stream decoding with the MP3 decoder built into raylib (no audio device needed).</summary>
internal static unsafe class RaylibMp3Core
{
    static readonly sbyte* mp3Type;

    static RaylibMp3Core()
    {
        var ext = System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(".mp3");
        mp3Type = (sbyte*)ext; // kept for the life of the process
    }

    public static float[] Decode(ReadOnlySpan<byte> frames, out int channels)
    {
        Wave wave;
        fixed (byte* p = frames) wave = Raylib.LoadWaveFromMemory(mp3Type, p, frames.Length);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2)
                throw new AudioDecodeException("MP3 data could not be decoded");
            channels = (int)wave.Channels;
            long n = (long)wave.SampleCount * wave.Channels;
            if (n > Array.MaxLength) throw new AudioDecodeException("MP3 file is too long to decode into memory");
            var output = new float[n];
            switch (wave.SampleSize)
            {
                case 32:
                    new ReadOnlySpan<float>(wave.Data, (int)n).CopyTo(output);
                    break;
                case 16:
                    var s = new ReadOnlySpan<short>(wave.Data, (int)n);
                    for (int i = 0; i < s.Length; i++) output[i] = s[i] / 32768f;
                    break;
                default:
                    throw new AudioDecodeException($"unexpected {wave.SampleSize}-bit output from the MP3 decoder");
            }
            return output;
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }
}
