using Mirvane.Engine;

namespace Mirvane.Game.Audio;

/// <summary>Drives a bar spectrum display from the audio that is playing, once per physics step.</summary>
internal class Visualizer : Behaviour
{
    /// <summary>Bar heights (display units).</summary>
    const float MinHeight = 15f, MaxHeight = 425f;
    /// <summary>Spectrum bands read per step (a power of two from 64 to 8192).</summary>
    const int Samples = 64;

    VisualizerBar[] bars = Array.Empty<VisualizerBar>();
    /// <summary>How fast the bars follow: a bar moves half this share of the way to its target per step (2 and above: all the way).</summary>
    float sensitivity = 10f;
    float[]? spectrum;
    bool hasSpectrum;

    /// <summary>The bars, lowest band first.</summary>
    public IReadOnlyList<VisualizerBar> Bars => bars;

    /// <summary>Set by the builder: the bars, lowest band first, and how fast they follow the music. Every playing source feeds the display.</summary>
    public void Configure(VisualizerBar[] bars, float sensitivity = 10f)
    {
        this.bars = bars;
        this.sensitivity = sensitivity;
    }

    /// <summary>The last spectrum read (null before any).</summary>
    public float[]? Spectrum => hasSpectrum ? spectrum : null;

    protected override void FixedUpdate()
    {
        ReadSpectrum();
        if (!hasSpectrum) return;
        float factor = Math.Clamp(sensitivity * 0.5f, 0f, 1f);
        int count = Math.Min(bars.Length, spectrum!.Length);
        for (int i = 0; i < count; i++)
        {
            var bar = bars[i];
            if (!bar.IsAlive()) continue;
            float h = bar.Height;
            float target = MinHeight + spectrum[i] * (MaxHeight - MinHeight) * 5f;
            float next = h + (target - h) * factor;
            bar.Height = Math.Clamp(next, MinHeight, MaxHeight);
        }
    }

    void ReadSpectrum()
    {
        const int n = Samples;
        if (spectrum == null || spectrum.Length != n) spectrum = new float[n];
        var sources = AudioSource.ActiveSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsAlive() || !s.IsPlaying) continue;
            s.GetSpectrumData(spectrum, 0, FFTWindow.Rectangular);
            hasSpectrum = true;
        }
    }
}
