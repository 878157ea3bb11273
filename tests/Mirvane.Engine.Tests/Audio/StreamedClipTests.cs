/*
 * Checks streamed MP3 clips against whole-file decodes of the same bytes: raw samples, mixer
 * output, spectrum, memory cost and the length limit. Encode turns a synthetic signal into MP3
 * bytes with lame, and most tests hand those bytes to both decoding paths and compare the results.
 * Play and Spectrum drive a clip through the real mixer, restarting the static audio engine and
 * world first so that both runs begin alike. Each test works in its own temporary directory, which
 * Dispose removes.
 */
using Mirvane.Tests;
using Mirvane.Engine;
using Mirvane.Engine.Audio.Mp3;
using Xunit;

namespace Mirvane.Engine.Tests.Audio;

/// <summary>Songs that stay encoded and decode as they play: the same samples as a whole-file decode, wherever reading starts.</summary>
public sealed class StreamedClipTests : IDisposable
{
    readonly string dir = TestAudio.TempDir();

    public void Dispose()
    {
        // RenderTap is static, so it is cleared here too: a Play that throws midway never reaches
        // its own reset.
        AudioEngine.Start(AudioOutputMode.Manual);
        ManualOutput.RenderTap = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    byte[] Encode(int frames, int channels, int rate, params string[] lameArgs)
    {
        // Each call overwrites the same two files. That is harmless because the caller gets the
        // MP3 as bytes in memory.
        string wav = Path.Combine(dir, "src.wav"), mp3 = Path.Combine(dir, "src.mp3");
        TestAudio.WriteWav(wav, TestAudio.Signature(frames, channels, rate), channels, rate);
        TestAudio.Run("lame", lameArgs.Concat(new[] { "--quiet", wav, mp3 }).ToArray());
        return File.ReadAllBytes(mp3);
    }

    [ToolTheory("lame")]
    [InlineData(Mp3Core.Raylib, 2, 44100, "-b", "128")]
    [InlineData(Mp3Core.Raylib, 1, 22050, "-V", "4")]
    [InlineData(Mp3Core.Raylib, 2, 48000, "-b", "32")] // small frames: the reservoir reaches back over many
    [InlineData(Mp3Core.NLayer, 2, 44100, "-V", "2")]
    public void Any_range_decodes_to_the_samples_of_the_whole_file(Mp3Core core, int channels, int rate, string q, string v)
    {
        // The odd 77 samples keep the length from being a whole number of MP3 frames, so the last
        // frame is only partly filled by the source: 176477 / 1152 is about 153.2 at 44.1 kHz.
        var bytes = Encode(rate * 4 + 77, channels, rate, q, v);
        var whole = Mp3Decoder.Decode(bytes, "whole", core);
        var streamed = Mp3Decoder.OpenStreamed(bytes, "streamed", core);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(whole.Samples, streamed.Samples);
        Assert.Equal(whole.Channels, streamed.Channels);
        var expected = whole.Data.ToArray();

        // Starts inside frames, on chunk edges, and the very end.
        var rng = new Random(3);
        // Starts count sample frames, not floats. 1151 is the last sample of a 1152-sample MPEG-1
        // frame, and a 5000-frame read from ChunkFrames - 5 has to join two chunks.
        var starts = new List<int> { 0, 1, 1151, StreamCache.ChunkFrames - 5, StreamCache.ChunkFrames, whole.Samples - 10 };
        for (int i = 0; i < 12; i++) starts.Add(rng.Next(whole.Samples - 1));
        foreach (int start in starts)
        {
            // Near the end the buffer shrinks to what is left, so the start at Samples - 10 asks
            // for 10 frames, not 5000.
            var got = new float[Math.Min(5000, whole.Samples - start) * channels];
            Assert.True(streamed.GetData(got, start));
            // Data is interleaved, so frame 1151 of a stereo clip begins at float 2302.
            for (int k = 0; k < got.Length; k++)
                Assert.True(Math.Abs(got[k] - expected[start * channels + k]) < 1e-5f, $"start {start}, sample {k}: {got[k]} vs {expected[start * channels + k]}");
        }
        Assert.Equal(expected, streamed.Data.ToArray());
    }

    [ToolFact("lame")]
    public void A_streamed_song_plays_seeks_and_loops_like_the_same_song_in_memory()
    {
        var bytes = Encode(44100 * 3, 2, 44100, "-b", "160");
        var memory = Mp3Decoder.Decode(bytes, "memory", Mp3Core.Raylib);
        var streamed = Mp3Decoder.OpenStreamed(bytes, "streamed", Mp3Core.Raylib);
        // Compared without tolerance: the mixer must get bit-identical samples from both clips,
        // across the loop and the seek.
        Assert.Equal(Play(memory), Play(streamed));
    }

    // Plays 2 s from 1.9 s (looping over the end), seeks to 0.5 s, plays 1 s; returns the mixer's output.
    static float[] Play(AudioClip clip)
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        World.Reset();
        var output = new List<float>();
        // n counts stereo frames, hence n * 2 floats; the rest of the buffer is not part of this
        // render.
        ManualOutput.RenderTap = (buf, n) => output.AddRange(buf.AsSpan(0, n * 2).ToArray());
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Loop = true;
        src.Time = 1.9f;
        src.Play();
        // 120 frames of 1/60 s take the position from 1.9 s to 3.9 s, past the end of the 3 s song
        // and round to about 0.9 s.
        for (int i = 0; i < 120; i++) World.Current.Frame(1 / 60.0);
        src.Time = 0.5f;
        for (int i = 0; i < 60; i++) World.Current.Frame(1 / 60.0);
        ManualOutput.RenderTap = null;
        return output.ToArray();
    }

    [ToolFact("lame")]
    public void The_spectrum_of_a_streamed_song_is_that_of_the_song_in_memory()
    {
        var bytes = Encode(44100 * 3, 2, 44100, "-b", "128");
        var a = Spectrum(Mp3Decoder.Decode(bytes, "memory", Mp3Core.Raylib));
        var b = Spectrum(Mp3Decoder.OpenStreamed(bytes, "streamed", Mp3Core.Raylib));
        // Two silent spectra would compare equal, so the reference must first show some energy.
        Assert.True(a.Max() > 0.001f, "the spectrum is silent");
        for (int k = 0; k < a.Length; k++) Assert.Equal(a[k], b[k], 5);
    }

    static float[] Spectrum(AudioClip clip)
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        World.Reset();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Play();
        // About 1.17 s of playing, so the spectrum is taken from well inside the song.
        for (int i = 0; i < 70; i++) World.Current.Frame(1 / 60.0);
        var s = new float[512];
        src.GetSpectrumData(s, 0, FFTWindow.Hanning);
        return s;
    }

    [ToolFact("lame")]
    public void A_long_song_loads_streamed_and_costs_its_file_not_its_samples()
    {
        var bytes = Encode(44100 * 25, 2, 44100, "-b", "128");
        var clip = AudioDecoder.Decode(bytes, "song", AudioType.MPEG);
        Assert.True(clip.IsStreamed);
        // 25 s at 128 kbit/s is about 400 KB. With the 64 KB allowance that stays well below the
        // next bound, an eighth of the 8.8 MB the float samples would take.
        Assert.InRange(clip.MemoryBytes, bytes.Length, bytes.Length + 64 * 1024);
        Assert.True(clip.MemoryBytes < 25 * 44100 * 2 * 4 / 8);
    }

    [ToolFact("lame")]
    public void A_crafted_file_longer_than_the_limit_is_refused_before_decoding()
    {
        // 10 MB of 32 kbit/s, 48 kHz frames: 45 minutes of audio (1.7 GB of float samples).
        string wav = Path.Combine(dir, "quiet.wav"), mp3 = Path.Combine(dir, "quiet.mp3");
        TestAudio.WriteWav(wav, new float[48000 * 2], 1, 48000);
        TestAudio.Run("lame", "--quiet", "-t", "-b", "32", "--resample", "48", "-m", "m", wav, mp3);
        var frames = File.ReadAllBytes(mp3);
        int frameLength = 144 * 32000 / 48000; // 96 bytes, no padding at this rate
        // The integer division rounds the middle of the file down to a multiple of 96, a frame
        // boundary. This needs a file of equal frames from byte 0, which is why lame gets -t to
        // leave out its info tag; the 0xFF check confirms that a sync byte was hit.
        var one = frames.AsSpan(frames.Length / 2 / frameLength * frameLength, frameLength).ToArray();
        Assert.Equal(0xFF, one[0]);
        // Rounded down to whole frames: 109,226 copies of 96 bytes, with no partial frame at the
        // end.
        var crafted = new byte[10 * 1024 * 1024 / frameLength * frameLength];
        for (int i = 0; i < crafted.Length; i += frameLength) one.CopyTo(crafted, i);

        // Read after the crafted array exists, so its 10 MB do not count. The counter covers only
        // this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(crafted, "crafted", AudioType.MPEG));
        Assert.Contains("minutes long", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L * 1024 * 1024, "decoded samples were allocated before the refusal");
        Assert.Throws<AudioDecodeException>(() => Mp3Decoder.Decode(crafted, "crafted", Mp3Core.Raylib));
    }
}
