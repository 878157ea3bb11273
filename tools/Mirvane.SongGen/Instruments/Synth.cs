/*
 * Renders one synthesizer note into the target. Play sets up the unison voices, then for each
 * sample works out the amplitude and pitch, sums the voices with sub and noise, and runs each side
 * through its own low-pass, the optional drive and the envelope. Env.Tail and Env.Adsr must be
 * given the same Release, because the level reaches zero where the tail ends. All running state is
 * local, so an instance is only a set of parameters.
 */
using Mirvane.SongGen.Dsp;

namespace Mirvane.SongGen.Instruments;

/// <summary>Subtractive voice: mixed oscillators with unison, resonant low-pass with its own envelope, vibrato, drive.</summary>
public sealed record Synth : IInstrument
{
    public double Saw { get; init; } = 1;
    public double Square { get; init; }
    public double PulseWidth { get; init; } = 0.5;
    public double Tri { get; init; }
    public double Sine { get; init; }
    public double Sub { get; init; }
    public double Noise { get; init; }
    public int Unison { get; init; } = 1;
    public double DetuneCents { get; init; }
    public double Spread { get; init; } = 0.5;
    public double Attack { get; init; } = 0.005;
    public double Decay { get; init; } = 0.2;
    public double Sustain { get; init; } = 0.7;
    public double Release { get; init; } = 0.15;
    public double Cutoff { get; init; } = 2000;
    public double Resonance { get; init; } = 0.8;
    /// <summary>Filter envelope depth in octaves above the cutoff.</summary>
    public double FilterEnv { get; init; }
    public double FilterDecay { get; init; } = 0.2;
    /// <summary>0 = fixed cutoff, 1 = cutoff follows pitch fully.</summary>
    public double KeyTrack { get; init; } = 0.3;
    public double VibratoRate { get; init; } = 5;
    public double VibratoDepth { get; init; }
    public double VibratoDelay { get; init; } = 0.25;
    /// <summary>Starting pitch offset in semitones that glides to the note (slides, 808 drops).</summary>
    public double PitchDrop { get; init; }
    public double PitchDropTime { get; init; } = 0.05;
    public double Drive { get; init; }
    public double Level { get; init; } = 0.3;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var baseHz = Osc.MidiToHz(midi);
        var voices = Math.Max(1, Unison);
        var phases = new double[voices];
        var subPhase = 0.0;
        var detune = new double[voices];
        var pans = new (float l, float r)[voices];
        for (var v = 0; v < voices; v++)
        {
            // Random start phases stop unison voices from piling up at the onset. A single voice
            // starts at 0 and draws nothing from rng, so changing Unison shifts later random
            // draws.
            phases[v] = voices > 1 ? rng.Value() : 0;
            // Spaces voices evenly over -1..1, so three get -1, 0 and 1; the same position sets
            // both detune and pan.
            var spreadPos = voices > 1 ? v / (double)(voices - 1) * 2 - 1 : 0;
            detune[v] = Math.Pow(2, spreadPos * DetuneCents / 1200);
            pans[v] = StereoBuffer.PanGains((float)Math.Clamp(pan + spreadPos * Spread, -1, 1));
        }
        // Detuned voices add roughly in power, not amplitude, so dividing by the square root keeps
        // loudness steady as Unison grows.
        var norm = 1.0 / Math.Sqrt(voices);
        // Calls on an array element change it in place, which lets each side keep its filter
        // state.
        var filt = new Svf[2];
        var k = 1 / Math.Max(0.5, Resonance);
        var len = Env.Tail(gate, Release);
        // With the default KeyTrack of 0.3, an octave above middle C raises a 2000 Hz cutoff to
        // about 2462 Hz.
        var keyCut = Cutoff * Math.Pow(baseHz / 261.6, KeyTrack);
        var vel = velocity * Level;
        var driveNorm = Drive > 0 ? 1 / Math.Tanh(1 + Drive) : 1;
        double g = Svf.G(keyCut, sr);
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            var amp = Env.Adsr(t, gate, Attack, Decay, Sustain, Release);
            // The gate test is needed because the level is also 0 on the first sample of an
            // attack.
            if (amp <= 0 && t > gate) break;
            var pitchMul = 1.0;
            if (VibratoDepth > 0 && t > VibratoDelay)
            {
                // Depth is in semitones and fades in over 0.3 s once the delay has passed.
                var depth = VibratoDepth * Math.Min(1, (t - VibratoDelay) / 0.3);
                pitchMul *= Math.Pow(2, depth * Math.Sin(2 * Math.PI * VibratoRate * t) / 12);
            }
            // An offset of 12 starts an octave high and glides down to the note; a negative one
            // rises to it.
            if (PitchDrop != 0) pitchMul *= Math.Pow(2, PitchDrop * Math.Exp(-t / PitchDropTime) / 12);
            var hz = baseHz * pitchMul;
            // Refreshes the coefficient every 16 samples, about 0.36 ms, to save a power and a
            // tangent per sample. Sample 0 is included, so the envelope applies from the start.
            if ((n & 15) == 0)
            {
                var cut = keyCut * Math.Pow(2, FilterEnv * Math.Exp(-t / FilterDecay));
                g = Svf.G(cut, sr);
            }
            double l = 0, r = 0;
            for (var v = 0; v < voices; v++)
            {
                var dt = hz * detune[v] / sr;
                var p = phases[v];
                double s = 0;
                if (Saw != 0) s += Saw * Osc.Saw(p, dt);
                if (Square != 0) s += Square * Osc.Pulse(p, dt, PulseWidth);
                if (Tri != 0) s += Tri * Osc.Triangle(p);
                if (Sine != 0) s += Sine * Osc.Sine(p);
                p += dt;
                // One subtraction is enough while dt is below 1, and keeps the phase in the range
                // the Osc shapes expect.
                if (p >= 1) p -= 1;
                phases[v] = p;
                s *= norm;
                l += s * pans[v].l;
                r += s * pans[v].r;
            }
            if (Sub != 0 || Noise != 0)
            {
                var extra = Sub * Osc.Sine(subPhase) + Noise * rng.Bipolar();
                // Half the current pitch puts the sub an octave down, and it follows vibrato and
                // glide with the voices.
                subPhase += hz * 0.5 / sr;
                if (subPhase >= 1) subPhase -= 1;
                l += extra * 0.707;
                r += extra * 0.707;
            }
            // Sub and noise have been added by now, so the cutoff shapes them too.
            l = filt[0].Low(l, g, k);
            r = filt[1].Low(r, g, k);
            if (Drive > 0)
            {
                // Saturates before the envelope is applied, so the tone stays driven while the
                // note fades.
                l = Math.Tanh(l * (1 + Drive)) * driveNorm;
                r = Math.Tanh(r * (1 + Drive)) * driveNorm;
            }
            // A 1 ms ramp keeps attacks click-free without blurring where the note starts.
            var ramp = n < 44 ? n / 44.0 : 1.0;
            target.Add(start + n, l * amp * vel * ramp, r * amp * vel * ramp);
        }
    }
}
