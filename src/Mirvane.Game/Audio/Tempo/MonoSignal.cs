using Mirvane.Engine;

namespace Mirvane.Game.Audio.Tempo;

/// <summary>Mono audio at a low sample rate: what the beat finder reads (onsets need nothing above a few kHz).</summary>
internal sealed class MonoSignal
{
    /// <summary>Rate the beat finder asks for; the real rate is the clip's divided by a whole factor.</summary>
    public const int PreferredRate = 11025;

    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public double Rate { get; }

    public double Seconds => Samples.Length / Rate;

    public MonoSignal(float[] samples, double rate)
    {
        Samples = samples;
        Rate = rate;
    }

    /// <summary>
    /// Mixes a clip down to one channel and decimates it by a whole factor (the mean of each group
    /// of samples is a crude low-pass; what folds down is noise to an onset detector). Reads the
    /// clip in pieces past the shared cache, so it may run on any thread while music plays.
    /// </summary>
    public static MonoSignal FromClip(AudioClip clip, Action<float>? progress = null, CancellationToken cancel = default)
    {
        int factor = Math.Max(1, (int)Math.Round(clip.Frequency / (double)PreferredRate));
        int channels = clip.Channels;
        var mono = new float[clip.Samples / factor];
        const int piece = 32768;
        var buffer = new float[piece * channels];
        float scale = 1f / (channels * factor);
        int written = 0, phase = 0;
        float acc = 0f;
        for (long at = 0; at < clip.Samples && written < mono.Length; at += piece)
        {
            cancel.ThrowIfCancellationRequested();
            int n = clip.ReadDirect(at, piece, buffer);
            if (n <= 0) break;
            int end = n * channels;
            for (int i = 0; i < end; i += channels)
            {
                float s = buffer[i];
                if (channels == 2) s += buffer[i + 1];
                acc += s;
                if (++phase == factor)
                {
                    if (written < mono.Length) mono[written++] = acc * scale;
                    acc = 0f;
                    phase = 0;
                }
            }
            progress?.Invoke((float)((at + n) / (double)clip.Samples));
        }
        return new MonoSignal(mono, clip.Frequency / (double)factor);
    }
}
