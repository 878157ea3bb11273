using Mirvane.Tests;
using Mirvane.Engine;
using Mirvane.Engine.Audio.Mp3;
using Xunit;
using Xunit.Abstractions;

namespace Mirvane.Engine.Tests.Audio;

public sealed class Mp3DecoderTests : IDisposable
{
    readonly string dir = TestAudio.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string, int, int, Mp3Core> Encodings => new()
    {
        // encoder, settings, sample rate, channels, core
        { "lame", "cbr", 44100, 2, Mp3Core.Raylib },
        { "lame", "vbr", 44100, 2, Mp3Core.Raylib },
        { "lame", "vbr", 22050, 1, Mp3Core.Raylib },
        { "lame", "id3", 48000, 2, Mp3Core.Raylib },
        { "ffmpeg", "cbr", 44100, 2, Mp3Core.Raylib },
        { "ffmpeg", "vbr", 24000, 1, Mp3Core.Raylib },
        { "lame", "vbr", 44100, 2, Mp3Core.NLayer },
        { "ffmpeg", "cbr", 22050, 1, Mp3Core.NLayer },
    };

    [ToolTheory("lame", "ffmpeg")]
    [MemberData(nameof(Encodings))]
    public void First_decoded_sample_is_the_first_sample_of_the_source(string encoder, string mode, int rate, int channels, Mp3Core core)
    {
        int frames = rate * 3 + 123; // not a whole number of MP3 frames, so padding matters
        var source = TestAudio.Signature(frames, channels, rate);
        string wav = Path.Combine(dir, "src.wav"), mp3 = Path.Combine(dir, $"{encoder}-{mode}.mp3");
        TestAudio.WriteWav(wav, source, channels, rate);
        Encode(encoder, mode, wav, mp3);

        var clip = Mp3Decoder.Decode(File.ReadAllBytes(mp3), "t", core);

        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        if (encoder == "lame") Assert.Equal(frames, clip.Samples);
        else Assert.InRange(clip.Samples, frames, frames + (rate >= 32000 ? 1152 : 576)); // ffmpeg's encoder rounds its padding field (ffmpeg's own decoder gives the same length)
        Assert.Equal(0, TestAudio.Lag(clip.Data.ToArray(), channels, source, channels, 3000));
    }

    static void Encode(string encoder, string mode, string wav, string mp3)
    {
        if (encoder == "lame")
        {
            var args = new List<string> { "--quiet" };
            args.AddRange(mode switch
            {
                "cbr" => new[] { "-b", "192" },
                "id3" => new[] { "-b", "128", "--add-id3v2", "--tt", "A title long enough to matter", "--ta", "Someone" },
                _ => new[] { "-V", "3" },
            });
            args.Add(wav);
            args.Add(mp3);
            TestAudio.Run("lame", args.ToArray());
        }
        else
        {
            var q = mode == "cbr" ? new[] { "-b:a", "128k" } : new[] { "-q:a", "4" };
            TestAudio.Run("ffmpeg", new[] { "-v", "error", "-y", "-i", wav, "-c:a", "libmp3lame" }.Concat(q).Append(mp3).ToArray());
        }
    }

    public static TheoryData<string, string> BadInputs => new()
    {
        { "empty", "empty audio data" },
        { "text", "not an MP3" },
        { "random", "not an MP3" },
        { "id3-only", "only an ID3 tag" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Non_mp3_data_gives_a_clear_error(string kind, string expected)
    {
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "<html><body>404 Not Found</body></html>"u8.ToArray(),
            "random" => RandomBytes(200_000, 3, avoidSync: true),
            _ => new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 10, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 },
        };
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(bytes, "bad", AudioType.MPEG));
        Assert.Contains(expected, e.Message);
    }

    [ToolTheory("lame")]
    [InlineData(Mp3Core.Raylib)]
    [InlineData(Mp3Core.NLayer)]
    public void Damaged_and_truncated_files_decode_what_is_there_or_fail_cleanly(Mp3Core core)
    {
        var source = TestAudio.Signature(44100 * 4, 2, 44100);
        string wav = Path.Combine(dir, "src.wav"), mp3 = Path.Combine(dir, "d.mp3");
        TestAudio.WriteWav(wav, source, 2, 44100);
        TestAudio.Run("lame", "--quiet", "-b", "128", wav, mp3);
        var good = File.ReadAllBytes(mp3);

        // Cut in half: about half the audio comes back.
        var half = Mp3Decoder.Decode(good.AsSpan(0, good.Length / 2), "half", core);
        Assert.InRange(half.Length, 1.7f, 2.3f);

        // Garbage over a stretch in the middle: decoding resynchronises and keeps going.
        var damaged = (byte[])good.Clone();
        var noise = RandomBytes(8000, 11, avoidSync: false);
        Array.Copy(noise, 0, damaged, damaged.Length / 2, noise.Length);
        var clip = Mp3Decoder.Decode(damaged, "damaged", core);
        Assert.InRange(clip.Length, 3.0f, 4.2f);
        Assert.All(clip.Data.ToArray(), s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1.5f));

        // Cut inside the first frame: nothing playable.
        var e = Assert.Throws<AudioDecodeException>(() => Mp3Decoder.Decode(good.AsSpan(0, 300), "stub", core));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [ToolFact("ffmpeg")]
    public void Layer_II_audio_is_refused_by_name()
    {
        string wav = Path.Combine(dir, "src.wav"), mp2 = Path.Combine(dir, "a.mp2");
        TestAudio.WriteWav(wav, TestAudio.Signature(44100, 2, 44100), 2, 44100);
        TestAudio.Run("ffmpeg", "-v", "error", "-y", "-i", wav, "-c:a", "mp2", "-f", "mp2", mp2);
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(File.ReadAllBytes(mp2), "mp2", AudioType.MPEG));
        Assert.Contains("layer I/II", e.Message);
    }

    static byte[] RandomBytes(int n, int seed, bool avoidSync)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        if (avoidSync)
            for (int i = 0; i < n; i++) if (b[i] == 0xFF) b[i] = 0x7F;
        return b;
    }
}
