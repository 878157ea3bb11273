using Mirvane.Engine;

namespace Mirvane.Game.Audio;

/// <summary>Drives a bar spectrum display from the audio that is playing, once per physics step.</summary>
internal class Visualizer : Behaviour
{
    public float minHeight = 15f;
    public float maxHeight = 425f;
    public float updateSentivity = 10f;
    public int visualizerSimples = 64;
    public VisualizerBar[] visualizerObjects = Array.Empty<VisualizerBar>();

    /// <summary>Not read: every playing source in the scene feeds the display.</summary>
    public AudioSource? audioSource;

    float[]? spectrum;
    bool hasSpectrum;

    /// <summary>The last spectrum read (null before any).</summary>
    public float[]? Spectrum => hasSpectrum ? spectrum : null;

    protected override void FixedUpdate()
    {
        ReadSpectrum();
        if (!hasSpectrum) return;
        float factor = Math.Clamp(updateSentivity * 0.5f, 0f, 1f);
        int bars = Math.Min(visualizerObjects.Length, spectrum!.Length);
        for (int i = 0; i < bars; i++)
        {
            var bar = visualizerObjects[i];
            if (!bar.IsAlive()) continue;
            float h = bar.Height;
            float target = minHeight + spectrum[i] * (maxHeight - minHeight) * 5f;
            float next = h + (target - h) * factor;
            bar.Height = Math.Clamp(next, minHeight, maxHeight);
        }
    }

    void ReadSpectrum()
    {
        int n = visualizerSimples;
        if (n < 64 || n > 8192 || (n & (n - 1)) != 0) return; // the transform needs a power of two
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
