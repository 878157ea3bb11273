/*
 * Plays a streamed song for 11 s through the mixer and requires that the frames allocate no
 * managed memory on the test's thread. The decode counter proves that the cache had to replace
 * chunks during the measured stretch.
 */
using Mirvane.Tests;
using Mirvane.Engine;
using Mirvane.Engine.Audio.Mp3;
using Xunit;

namespace Mirvane.Engine.Tests.Audio;

[Collection(AllocationCollection.Name)]
public sealed class StreamedPlayAllocationTests : IDisposable
{
    readonly string dir = TestAudio.TempDir();

    public void Dispose()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [ToolFact("lame")]
    public void Playing_a_streamed_song_through_more_chunks_than_the_cache_holds_allocates_nothing_per_frame()
    {
        // Before, the cache made each chunk's buffer as play first reached it: 256 KB inside a live frame.
        string wav = Path.Combine(dir, "src.wav"), mp3 = Path.Combine(dir, "src.mp3");
        TestAudio.WriteWav(wav, TestAudio.Signature(44100 * 12, 2, 44100), 2, 44100);
        TestAudio.Run("lame", "--quiet", "-b", "128", wav, mp3);
        AudioEngine.Start(AudioOutputMode.Manual);
        World.Reset();
        // The cache is static, so it is dropped before the clip opens to keep earlier tests out of
        // the result.
        StreamCache.Drop();
        var clip = Mp3Decoder.OpenStreamed(File.ReadAllBytes(mp3), "streamed", Mp3Core.Raylib);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Play();
        // Warm-up frames keep the costs of starting playback out of the measurement.
        for (int i = 0; i < 5; i++) World.Current.Frame(1 / 60.0);
        long decodes = StreamCache.Decodes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 665 frames in all are 11.1 s, so the 12 s song never reaches its end.
        for (int i = 0; i < 660; i++) World.Current.Frame(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(StreamCache.Decodes - decodes > StreamCache.Capacity, "the song did not play through the cache");
        Assert.Equal(0, allocated);
    }
}
