using Mirvane.Engine;
using Xunit;

namespace Mirvane.Engine.Tests.Audio;

/// <summary>Sources on the manual output: the heard position is a pure function of the frames run.</summary>
public sealed class AudioSourceTests : IDisposable
{
    const int Rate = 44100;
    readonly HeadlessHost host = new(fps: 60);
    readonly List<float> captured = new();

    public AudioSourceTests()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        ManualOutput.RenderTap = (buf, n) => { for (int i = 0; i < n; i++) captured.Add(buf[i * 2]); };
    }

    public void Dispose() => ManualOutput.RenderTap = null;

    AudioSource Source(AudioClip clip)
    {
        var go = new GameObject("src");
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void Position_follows_the_frames_played_and_pause_stop_and_seek_behave()
    {
        var s = Source(TestAudio.Ramp(Rate * 4));
        s.Play();
        Assert.Equal(0f, s.Time); // nothing heard yet
        host.Step(60);
        Assert.Equal(1.0, s.Time, 5);
        Assert.True(s.IsPlaying);

        s.Pause();
        host.Step(30);
        Assert.Equal(1.0, s.Time, 5);
        Assert.False(s.IsPlaying);
        s.UnPause();
        host.Step(30);
        Assert.Equal(1.5, s.Time, 5);

        s.Time = -3f;
        Assert.Equal(0f, s.Time);
        s.Time = 100f;
        Assert.Equal(4f, s.Time, 4);

        s.Time = 2f;
        s.Stop();
        Assert.Equal(0f, s.Time);
        Assert.False(s.IsPlaying);
        s.UnPause(); // a stopped source stays stopped
        host.Step(10);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Playing_again_in_the_same_world_allocates_nothing()
    {
        // A run restarts its song during play (endless laps); that must not allocate per call.
        ManualOutput.RenderTap = null;
        var s = Source(TestAudio.Ramp(Rate * 2));
        s.Play();
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            s.Time = 0.5f;
            s.Play();
            s.Stop();
            s.Play();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.Step(5);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_clip_that_runs_out_stops_at_its_end_and_a_looping_one_wraps()
    {
        var once = Source(TestAudio.Ramp(Rate / 2));
        once.Play();
        host.Step(45);
        Assert.False(once.IsPlaying);
        Assert.Equal(0.5, once.Time, 4);

        var loop = Source(TestAudio.Ramp(Rate / 2));
        loop.Loop = true;
        loop.Play();
        host.Step(45); // 0.75 s into a 0.5 s loop
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.25, loop.Time, 4);
    }

    [Fact]
    public void The_output_carries_the_clip_at_the_heard_position_with_volume_and_pitch()
    {
        var s = Source(TestAudio.Ramp(Rate * 2));
        s.Volume = 0.5f;
        s.Play();
        host.Step(1);
        captured.Clear();
        host.Step(1);
        // Frame 735 of the clip is what the second frame starts with, at half volume.
        Assert.Equal(735 / 100000f * 0.5f, captured[0], 6);

        s.Pitch = 2f;
        host.Step(1);
        captured.Clear();
        double before = s.Time;
        host.Step(1);
        Assert.Equal(before + 2.0 / 60, s.Time, 4);
        // At double rate consecutive output samples step two clip samples.
        Assert.Equal(2 / 100000f * 0.5f, captured[11] - captured[10], 6);

        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
    }

    // A channel's gain (the player's volume) multiplies the source's own volume at the output, one-shots too, and leaves that volume as it was set.
    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0f, 0f)]
    public void The_gain_scales_what_the_output_carries_over_the_source_s_volume(float gain, float heard)
    {
        var dc = new AudioClip("dc", Enumerable.Repeat(0.25f, Rate * 2).ToArray(), 1, Rate);
        var s = Source(dc);
        s.Loop = true;
        s.Volume = 0.8f;
        s.Play();
        host.Step(2);
        s.Gain = gain;
        host.Step(1);   // the change ramps over one buffer
        captured.Clear();
        host.Step(1);
        Assert.All(captured, x => Assert.Equal(0.25f * heard, x, 5));
        Assert.Equal(0.8f, s.Volume);
        Assert.Equal(gain, s.Gain);
        s.Stop();
        s.PlayOneShot(dc, 1f);
        host.Step(1);
        captured.Clear();
        host.Step(1);
        Assert.Equal(0.25f * heard, captured[100], 5);
        s.Gain = 7f;
        Assert.Equal(1f, s.Gain);
    }

    [Fact]
    public void One_shots_overlap_and_add_up()
    {
        var host2 = Source(TestAudio.Ramp(10));
        var tone = new AudioClip("dc", Enumerable.Repeat(0.25f, Rate / 10).ToArray(), 1, Rate);
        host2.PlayOneShot(tone, 1f);
        host2.PlayOneShot(tone, 0.5f);
        Assert.Equal(2, host2.OneShotCount);
        captured.Clear();
        host.Step(1);
        Assert.Equal(0.25f * 1.5f, captured[100], 5);
        host.Step(12);
        Assert.Equal(0, host2.OneShotCount);
    }

    [Fact]
    public void Spectrum_shows_a_sine_in_its_bin_and_silence_as_zeros()
    {
        // Bin 5 of a 128-point transform at 44.1 kHz.
        double freq = 5 * Rate / 128.0;
        var s = Source(TestAudio.Sine(freq, 0.4f, 2));
        var spectrum = new float[64];
        s.GetSpectrumData(spectrum, 0, FFTWindow.Rectangular);
        Assert.All(spectrum, v => Assert.Equal(0f, v)); // not playing
        s.Play();
        host.Step(10);
        s.GetSpectrumData(spectrum, 0, FFTWindow.Rectangular);
        Assert.Equal(0.2, spectrum[5], 3);
        for (int k = 0; k < 64; k++)
            if (k != 5) Assert.True(spectrum[k] < 0.01f, $"bin {k} = {spectrum[k]}");
        Assert.Throws<ArgumentException>(() => s.GetSpectrumData(new float[100], 0, FFTWindow.Rectangular));
    }
}
