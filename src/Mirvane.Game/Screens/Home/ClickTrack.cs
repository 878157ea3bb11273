using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>A steady click track made in code: a short tick on every beat, a higher one on the first of each bar.</summary>
internal static class ClickTrack
{
    public const int SampleRate = 44100;

    /// <summary>
    /// <paramref name="bars"/> bars of four beats at <paramref name="bpm"/>, to be looped. Each
    /// tick starts exactly on its beat's sample, so a loop keeps the beat.
    /// </summary>
    public static AudioClip Make(float bpm = 100f, int bars = 2)
    {
        int beatFrames = (int)MathF.Round(SampleRate * 60f / bpm);
        int beats = bars * 4;
        var samples = new float[beatFrames * beats];
        int tick = SampleRate * 30 / 1000;
        for (int b = 0; b < beats; b++)
        {
            float freq = b % 4 == 0 ? 2200f : 1500f;
            int start = b * beatFrames;
            for (int i = 0; i < tick; i++)
            {
                float t = i / (float)SampleRate;
                // A fast attack (a fraction of a millisecond) and a quick decay: a sharp, easy-to-place tick.
                float envelope = MathF.Min(1f, i / 12f) * MathF.Exp(-t / 0.006f);
                samples[start + i] = 0.6f * envelope * MathF.Sin(2f * MathF.PI * freq * t);
            }
        }
        return new AudioClip("click-track", samples, 1, SampleRate);
    }

    /// <summary>Seconds between the ticks of a track made at <paramref name="bpm"/> (whole samples).</summary>
    public static double BeatSeconds(float bpm = 100f) => Math.Round(SampleRate * 60f / bpm) / SampleRate;
}
