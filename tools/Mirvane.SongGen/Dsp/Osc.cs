/*
 * Computes single oscillator samples from a phase that the caller advances and wraps, plus the
 * note-to-frequency conversion.
 */
namespace Mirvane.SongGen.Dsp;

/// <summary>Band-limited (PolyBLEP) oscillator shapes; phase in [0, 1), dt = frequency / sample rate.</summary>
public static class Osc
{
    static double Blep(double t, double dt)
    {
        // Rounds off a step within one sample either side of it: -1 at t = 0, rising to 0 at t =
        // dt.
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    public static double Pulse(double phase, double dt, double width)
    {
        var v = phase < width ? 1.0 : -1.0;
        v += Blep(phase, dt);
        // Shifts phase so the falling edge sits at 0; phase 0.2 with width 0.5 becomes 0.7.
        var p2 = phase - width;
        if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
