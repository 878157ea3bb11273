using Mirvane.SongGen.Dsp;

namespace Mirvane.SongGen.Instruments;

/// <summary>Something that renders one note (or one drum hit) into a buffer, starting exactly at a sample.</summary>
public interface IInstrument
{
    /// <param name="start">first sample of the note; the attack begins here</param>
    /// <param name="gate">seconds the note is held; the release follows</param>
    void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng);
}

static class Env
{
    public const int SampleRate = 44100;

    /// <summary>Attack-decay-sustain-release level at time t of a note held for gate seconds.</summary>
    public static double Adsr(double t, double gate, double a, double d, double s, double r)
    {
        double level;
        var tt = Math.Min(t, gate);
        if (tt < a) level = tt / a;
        else if (tt < a + d) level = 1 - (1 - s) * ((tt - a) / d);
        else level = s;
        if (t > gate) level *= Math.Exp(-(t - gate) / Math.Max(r / 4, 1e-4)) * Math.Max(0, 1 - (t - gate) / (r * 2));
        return level;
    }

    /// <summary>How long the note keeps sounding after its gate, in samples.</summary>
    public static int Tail(double gate, double release) => (int)((gate + release * 2) * SampleRate) + 1;
}
