/*
 * Checks that Visualizer sets the height of each bar from the matching bin of the playing sound's
 * spectrum. Make builds the bars as children of one object and Play starts a looping source; the
 * visualizer is never given that source, so it reads whatever the engine is playing. Heights
 * change only as host.Step advances frames.
 */
using Mirvane.Engine;
using Xunit;
using Mirvane.Game.Audio;

namespace Mirvane.Game.Tests.Audio;

public sealed class VisualizerTests
{
    readonly HeadlessHost host;

    public VisualizerTests()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        host = new HeadlessHost(fps: 50);
    }

    Visualizer Make(int bars, float sensitivity = 10f)
    {
        var root = new GameObject("Visualizer");
        var v = root.AddComponent<Visualizer>();
        v.Configure(Enumerable.Range(0, bars).Select(i =>
        {
            var bar = new GameObject("Bar" + i);
            bar.Transform.SetParent(root.Transform, false);
            return bar.AddComponent<VisualizerBar>();
        }).ToArray(), sensitivity);
        return v;
    }

    static AudioSource Play(AudioClip clip)
    {
        var s = new GameObject("Player").AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        // Looping keeps the sound going however many frames a test steps.
        s.Loop = true;
        s.Play();
        return s;
    }

    [Fact]
    public void Bars_stay_put_until_audio_plays_then_follow_the_spectrum()
    {
        var v = Make(64);
        v.Bars[3].Height = 100f;
        host.Step(5);
        Assert.Equal(100f, v.Bars[3].Height); // nothing read yet

        // A bin-5 sine of amplitude 0.2 reads 0.1 in bin 5: 15 + 0.1 × 410 × 5 = 220.
        Play(AudioFixtures.Sine(5 * 44100 / 128.0, 0.2f, 2));
        host.Step(5);
        // 5 × 44100 / 128 is about 1723 Hz, the exact centre of bin 5, so bars 3 and 40 get next
        // to nothing.
        Assert.Equal(220f, v.Bars[5].Height, 0);
        // This bar was set to 100 by hand; it falls to the 15 minimum once a spectrum is being
        // read.
        Assert.Equal(15f, v.Bars[3].Height, 0);
        Assert.Equal(15f, v.Bars[40].Height, 0);
    }

    [Fact]
    public void Silence_gives_minimum_bars_and_low_sensitivity_smooths()
    {
        var loud = Make(8);
        Play(new AudioClip("silence", new float[44100], 1, 44100));
        host.Step(3);
        Assert.All(loud.Bars, b => Assert.Equal(15f, b.Height));

        var slow = Make(8, sensitivity: 1f); // factor 0.5: half way each step
        slow.Bars[0].Height = 215f;
        var bar = slow.Bars[0];
        host.Step(1); // 50 fps = one physics step of 0.02 s
        // The silent clip is still looping, so the target is 15: from 215, half of the 200 gap
        // leaves 115. A second physics step would already give 65.
        Assert.Equal(115f, bar.Height, 1);
    }
}
