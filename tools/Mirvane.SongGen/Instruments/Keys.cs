/*
 * Renders pitched keyboard, string and bell notes by adding samples into the target. Each Play
 * converts midi to a frequency, sizes its loop with Env.Tail, and computes the sound from time or,
 * in Pluck, from a recirculating delay line. After the gate the two pianos and Pluck apply a fast
 * damping curve, while Bell rings on. Working state is local to the call, so instances hold only
 * settings; Piano and Pluck also draw from the shared Rand.
 */
using Mirvane.SongGen.Dsp;

namespace Mirvane.SongGen.Instruments;

/// <summary>Two-operator FM electric piano: a soft body with a bright tine that fades first.</summary>
public sealed record EPiano : IInstrument
{
    public double Brightness { get; init; } = 1.0;
    public double DecaySeconds { get; init; } = 1.6;
    public double TremoloRate { get; init; } = 4.5;
    public double TremoloDepth { get; init; } = 0.25;
    public double Level { get; init; } = 0.25;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var f = Osc.MidiToHz(midi);
        // Higher notes die sooner: an octave above middle C the 1.6 s default becomes about 1.26
        // s.
        var decay = DecaySeconds * Math.Pow(261.6 / f, 0.35);
        var len = Env.Tail(gate, 0.25);
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            var env = Math.Exp(-t / decay);
            if (t > gate) env *= Math.Exp(-(t - gate) / 0.08);
            // Stops once the note is 80 dB down, which saves work on long gates where the decay
            // ends the note first.
            if (env < 1e-4) break;
            // Velocity raises the modulation depth as well as the level, so hard notes are
            // brighter. At velocity 1 it starts at 2.6 and falls with a 0.35 s time constant,
            // leaving a nearly pure sine.
            var index = Brightness * (0.4 + 2.2 * velocity) * Math.Exp(-t / 0.35);
            var mod = Math.Sin(2 * Math.PI * f * t) * index;
            var body = Math.Sin(2 * Math.PI * f * t + mod);
            var tine = Math.Sin(2 * Math.PI * f * 7.0 * t) * Math.Exp(-t / 0.05) * 0.25 * Brightness;
            var s = (body + tine) * env * vel * (n < 22 ? n / 22.0 : 1.0);
            var trem = TremoloDepth * Math.Sin(2 * Math.PI * TremoloRate * t);
            // The sides move in opposite directions, so the tremolo sways across the stereo field.
            target.Add(start + n, s * pl * (1 + trem), s * pr * (1 - trem));
        }
    }
}

/// <summary>Additive piano: slightly stretched partials, the high ones dying sooner, a felt thump at the attack.</summary>
public sealed record Piano : IInstrument
{
    public double DecaySeconds { get; init; } = 2.5;
    public double Level { get; init; } = 0.22;
    public double Brightness { get; init; } = 1.0;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        const int partials = 9;
        var f = Osc.MidiToHz(midi);
        var amps = new double[partials];
        var freqs = new double[partials];
        var decays = new double[partials];
        for (var p = 0; p < partials; p++)
        {
            var h = p + 1;
            // Stretches upper partials as string stiffness does; the ninth lands at about 9.15
            // times f instead of 9.
            freqs[p] = f * h * Math.Sqrt(1 + 0.0004 * h * h);
            // Partials from 16 kHz up are silenced to stay clear of aliasing. Softer notes get a
            // steeper roll-off: the exponent is -1.1 at velocity 1 and -1.4 at 0.5 with Brightness
            // 1.
            amps[p] = freqs[p] < 16000 ? Math.Pow(h, -1.1 - 0.6 * (1 - velocity) / Brightness) : 0;
            decays[p] = DecaySeconds * Math.Pow(261.6 / f, 0.5) / (1 + 0.35 * p);
        }
        var len = Env.Tail(gate, 0.3);
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level * 0.6;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            var damper = t > gate ? Math.Exp(-(t - gate) / 0.1) : 1.0;
            if (damper < 1e-4) break;
            double s = 0;
            for (var p = 0; p < partials; p++)
                if (amps[p] > 0) s += amps[p] * Math.Exp(-t / decays[p]) * Math.Sin(2 * Math.PI * freqs[p] * t);
            s += rng.Bipolar() * 0.15 * Math.Exp(-t / 0.004);
            s *= damper * vel * (n < 22 ? n / 22.0 : 1.0);
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>Plucked string (Karplus-Strong with a fractional delay); nylon, harp or muted guitar by damping.</summary>
public sealed record Pluck : IInstrument
{
    /// <summary>0..1; higher loses highs faster.</summary>
    public double Damping { get; init; } = 0.4;
    public double Sustain { get; init; } = 0.996;
    public double Level { get; init; } = 0.3;
    public double Drive { get; init; }

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var f = Osc.MidiToHz(midi);
        // The half sample taken off allows for the delay of the loop's averaging filter, which is
        // about half a sample at a Damping of 0.5. For 440 Hz the result is about 99.73.
        var delay = sr / f - 0.5;
        // The spare slots keep both interpolation reads behind the write position; a delay of
        // 99.73 gives 102.
        var size = (int)delay + 3;
        var line = new double[size];
        var excite = new Svf();
        var gEx = Svf.G(1500 + 6000 * velocity, sr);
        // The noise burst is the pluck itself: the loop below adds no further energy. Velocity
        // opens the filter, so harder plucks start brighter.
        for (var i = 0; i < size; i++) line[i] = excite.Low(rng.Bipolar(), gEx, 1.0);
        var len = Env.Tail(gate, 0.15);
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var w = 0;
        var prev = 0.0;
        var vel = velocity * Level;
        var driveNorm = Drive > 0 ? 1 / Math.Tanh(1 + Drive) : 1;
        for (var n = 0; n < len; n++)
        {
            var readPos = w - delay;
            while (readPos < 0) readPos += size;
            var i0 = (int)readPos;
            var frac = readPos - i0;
            var y = line[i0 % size] * (1 - frac) + line[(i0 + 1) % size] * frac;
            // Averages with the previous output to lose highs on each trip round the line. A
            // Sustain below 1 makes the loop decay, and low notes last longer because they make
            // fewer trips per second.
            var filtered = (y * (1 - Damping) + prev * Damping) * Sustain;
            prev = y;
            line[w] = filtered;
            if (++w >= size) w = 0;
            // Damps only what is heard; the line itself keeps circulating undamped.
            var damper = n / sr > gate ? Math.Exp(-(n / sr - gate) / 0.04) : 1.0;
            if (damper < 1e-4) break;
            var s = y;
            if (Drive > 0) s = Math.Tanh(s * (1 + Drive)) * driveNorm;
            s *= damper * vel;
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>FM bell / mallet: inharmonic ratio, quick index decay.</summary>
public sealed record Bell : IInstrument
{
    public double Ratio { get; init; } = 3.5;
    public double Index { get; init; } = 2.0;
    public double DecaySeconds { get; init; } = 1.2;
    public double Level { get; init; } = 0.2;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var f = Osc.MidiToHz(midi);
        // Rings for at least three decay times whatever the gate, so a short gate does not choke
        // the bell; the defaults give about 3.8 s.
        var len = Env.Tail(Math.Max(gate, DecaySeconds * 3), 0.1);
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            var env = Math.Exp(-t / DecaySeconds);
            if (env < 1e-4) break;
            // The modulation fades at 0.3 of the note's decay time, so the clang goes first and a
            // plain sine remains.
            var mod = Index * Math.Exp(-t / (DecaySeconds * 0.3)) * Math.Sin(2 * Math.PI * f * Ratio * t);
            var s = Math.Sin(2 * Math.PI * f * t + mod) * env * vel * (n < 22 ? n / 22.0 : 1.0);
            target.Add(start + n, s * pl, s * pr);
        }
    }
}
