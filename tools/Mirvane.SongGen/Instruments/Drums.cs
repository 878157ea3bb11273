/*
 * Renders one-shot percussion, each hit added sample by sample into the target at its start
 * position. Every Play derives a length from its settings, shapes oscillators or noise with
 * exponential decays, and passes the result to StereoBuffer.Add, which drops samples outside the
 * buffer. Phase and filter state are locals, so the records hold only settings and one instance
 * can play many hits. The caller's Rand does advance, so the order of hits changes the noise each
 * one receives. Only Riser reads gate, and only Perc reads midi.
 */
using Mirvane.SongGen.Dsp;

namespace Mirvane.SongGen.Instruments;

/// <summary>Sine kick with a pitch sweep and a short click, so it reads as a sharp onset even on small speakers.</summary>
public sealed record Kick : IInstrument
{
    public double StartHz { get; init; } = 160;
    public double EndHz { get; init; } = 48;
    public double PitchDecay { get; init; } = 0.035;
    public double AmpDecay { get; init; } = 0.28;
    public double Click { get; init; } = 0.35;
    public double Drive { get; init; } = 1.0;
    public double Level { get; init; } = 0.9;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        // Six time constants bring the body down to about 0.0025 of its start, so the cut-off is
        // hardly heard; the default 0.28 gives about 1.68 s.
        var len = (int)(AmpDecay * 6 * sr);
        var phase = 0.0;
        var hp = new Svf();
        var gClick = Svf.G(3000, sr);
        // Scales the tanh so an input of 1 comes out as 1 whatever the Drive; with Drive 1 the
        // factor is 1/tanh(2), about 1.037.
        var norm = 1 / Math.Tanh(1 + Drive);
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            // Falls from StartHz towards EndHz; with the defaults it is 160 Hz at the onset and
            // about 89 Hz after 35 ms.
            var f = EndHz + (StartHz - EndHz) * Math.Exp(-t / PitchDecay);
            // The phase is summed step by step because the frequency changes; multiplying the
            // current f by t would bend the sweep.
            phase += f / sr;
            var body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / AmpDecay);
            var click = hp.High(rng.Bipolar(), gClick, 1.0) * Math.Exp(-t / 0.0025) * Click;
            // The first 8 samples ramp up from zero, about 0.18 ms, to avoid a step at the onset.
            // Body and click share one tanh, so a loud click also pushes the body into saturation.
            var s = Math.Tanh((body + click) * (1 + Drive)) * norm * vel * (n < 8 ? n / 8.0 : 1.0);
            // Both sides get the same value at full level; pan is not applied to the kick.
            target.Add(start + n, s, s);
        }
    }
}

/// <summary>Snare: two damped tones for the shell and band-passed noise for the wires.</summary>
public sealed record Snare : IInstrument
{
    public double ToneHz { get; init; } = 190;
    public double ToneDecay { get; init; } = 0.06;
    public double NoiseDecay { get; init; } = 0.16;
    public double NoiseHz { get; init; } = 4200;
    public double ToneMix { get; init; } = 0.5;
    public double Level { get; init; } = 0.55;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        // The slower of the two decays sets the length, so neither part is cut early; seven time
        // constants leave about 0.001.
        var len = (int)(Math.Max(NoiseDecay, ToneDecay) * 7 * sr);
        var bp = new Svf();
        var g = Svf.G(NoiseHz, sr);
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            // The pitch is fixed, so phase can come straight from t. The second tone, at 1.74
            // times ToneHz (190 gives about 331), is not a harmonic, which keeps the shell from
            // sounding like a clear note.
            var tone = (Math.Sin(2 * Math.PI * ToneHz * t) + 0.5 * Math.Sin(2 * Math.PI * ToneHz * 1.74 * t)) * Math.Exp(-t / ToneDecay);
            // One filter step supplies both outputs; calling Band and High in turn would advance
            // the state twice per sample.
            bp.Process(rng.Bipolar(), g, 0.9, out _, out var band, out var high);
            var noise = (band * 1.2 + high * 0.5) * Math.Exp(-t / NoiseDecay);
            var s = (tone * ToneMix + noise) * vel * (n < 8 ? n / 8.0 : 1.0);
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>Hand clap: three quick bursts then a short room tail.</summary>
public sealed record Clap : IInstrument
{
    public double Level { get; init; } = 0.6;
    public double Tail { get; init; } = 0.14;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var len = (int)(Tail * 7 * sr);
        var bp = new Svf();
        var g = Svf.G(1300, sr);
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level * 2.2;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            double env = 0;
            for (var b = 0; b < 3; b++)
            {
                // Bursts begin at 0, 8.5 and 17 ms; a negative tb means this one has not started
                // yet.
                var tb = t - b * 0.0085;
                // Taking the maximum instead of the sum keeps the envelope at 1 or below, and each
                // new burst jumps back up to 1 when it begins.
                if (tb >= 0) env = Math.Max(env, Math.Exp(-tb / 0.0035));
            }
            // The tail enters at 0.6 when the third burst has dropped to about 0.42, so it takes
            // over from there.
            if (t > 0.02) env = Math.Max(env, 0.6 * Math.Exp(-(t - 0.02) / Tail));
            var s = bp.Band(rng.Bipolar(), g, 0.7) * env * vel * (n < 8 ? n / 8.0 : 1.0);
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>Metallic cymbals (hats, ride, crash): six detuned squares plus noise through a high-pass.</summary>
public sealed record Cymbal : IInstrument
{
    /// <summary>
    /// Non-integer multiples of BaseHz, so the squares do not fuse into one pitch; at 320 Hz the
    /// highest runs at about 1249 Hz.
    /// </summary>
    static readonly double[] ratios = { 1.0, 1.4836, 1.8018, 2.5487, 2.6341, 3.9022 };
    public double BaseHz { get; init; } = 320;
    public double Decay { get; init; } = 0.05;
    public double HighPassHz { get; init; } = 7000;
    public double NoiseMix { get; init; } = 0.6;
    public double Attack { get; init; } = 0.0003;
    public double Level { get; init; } = 0.25;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var len = (int)(Decay * 7 * sr);
        var hp1 = new Svf();
        var hp2 = new Svf();
        var g = Svf.G(HighPassHz, sr);
        var phases = new double[ratios.Length];
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            double metal = 0;
            for (var i = 0; i < ratios.Length; i++)
            {
                phases[i] += BaseHz * ratios[i] / sr;
                if (phases[i] >= 1) phases[i] -= 1;
                metal += phases[i] < 0.5 ? 1 : -1;
            }
            // Dividing by the number of squares keeps the metal part within -1..1, so NoiseMix is
            // a plain crossfade: 0 is all squares, 1 all noise.
            var x = metal / ratios.Length * (1 - NoiseMix) + rng.Bipolar() * NoiseMix;
            // Two filters in series double the slope, leaving less of the squares' low
            // fundamentals. Each needs its own state.
            x = hp2.High(hp1.High(x, g, 1.0), g, 1.0);
            // The linear attack also serves as the click guard here; at the default 0.3 ms it
            // reaches full level after about 13 samples.
            var env = Math.Exp(-t / Decay) * Math.Min(1, t / Attack);
            var s = x * env * vel;
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>Shaker / tambourine: noise with a soft attack, high band.</summary>
public sealed record Shaker : IInstrument
{
    public double Attack { get; init; } = 0.006;
    public double Decay { get; init; } = 0.05;
    public double Hz { get; init; } = 6500;
    public double Level { get; init; } = 0.2;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var len = (int)((Attack + Decay * 6) * sr);
        var f = new Svf();
        var g = Svf.G(Hz, sr);
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            // Both branches equal 1 at t = Attack, so the envelope has no jump where the decay
            // takes over.
            var env = t < Attack ? t / Attack : Math.Exp(-(t - Attack) / Decay);
            var s = f.High(rng.Bipolar(), g, 0.8) * env * vel;
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>Tonal percussion (toms, rim, wood block, cowbell-ish): a pitched sine with a fast drop and noise tick.</summary>
public sealed record Perc : IInstrument
{
    public double Hz { get; init; } = 180;
    public double Drop { get; init; } = 0.5;
    public double Decay { get; init; } = 0.12;
    public double NoiseMix { get; init; } = 0.2;
    public double Square { get; init; }
    public double Level { get; init; } = 0.4;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var len = (int)(Decay * 7 * sr);
        var phase = 0.0;
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level;
        // Note 60 plays Hz as set and 72 doubles it, 180 to 360; a midi of 0 or less means no
        // transposition.
        var hz = Hz * (midi > 0 ? Math.Pow(2, (midi - 60) / 12.0) : 1);
        for (var n = 0; n < len; n++)
        {
            var t = n / sr;
            // The pitch starts at hz * (1 + Drop), 270 Hz for the defaults, and settles to hz with
            // a 10 ms time constant.
            phase += hz * (1 + Drop * Math.Exp(-t / 0.01)) / sr;
            var tone = Square > 0 ? Math.Sign(Math.Sin(2 * Math.PI * phase)) * Square + Math.Sin(2 * Math.PI * phase) * (1 - Square) : Math.Sin(2 * Math.PI * phase);
            var s = (tone * Math.Exp(-t / Decay) + rng.Bipolar() * NoiseMix * Math.Exp(-t / 0.004)) * vel * (n < 8 ? n / 8.0 : 1.0);
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>8-bit noise channel: sample-and-hold noise, pitch sets the hold rate.</summary>
public sealed record ChipNoise : IInstrument
{
    public double RateHz { get; init; } = 12000;
    public double Decay { get; init; } = 0.06;
    public double Level { get; init; } = 0.3;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        var len = (int)(Decay * 7 * sr);
        var hold = 0.0;
        // Starting at 1 makes the first sample draw a value at once; otherwise the hit would open
        // with silence.
        var acc = 1.0;
        var (pl, pr) = StereoBuffer.PanGains(pan);
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            acc += RateHz / sr;
            // RateHz alone sets the hold length. At 12000 Hz acc grows by about 0.272 per sample,
            // so a value lasts three or four samples; keeping the remainder holds the average
            // rate.
            if (acc >= 1) { acc -= 1; hold = rng.Chance(0.5) ? 1 : -1; }
            var s = hold * Math.Exp(-n / sr / Decay) * vel;
            target.Add(start + n, s * pl, s * pr);
        }
    }
}

/// <summary>Noise swell whose band rises and grows toward its end; used before a downbeat.</summary>
public sealed record Riser : IInstrument
{
    public double Level { get; init; } = 0.25;
    public double FromHz { get; init; } = 300;
    public double ToHz { get; init; } = 9000;

    public void Play(StereoBuffer target, long start, double gate, double midi, float velocity, float pan, Rand rng)
    {
        const double sr = Env.SampleRate;
        // The swell lasts exactly the gate with no tail after it; a gate of zero renders nothing.
        var len = (int)(gate * sr);
        var fl = new Svf();
        var fr = new Svf();
        var vel = velocity * Level;
        for (var n = 0; n < len; n++)
        {
            var x = n / (double)len;
            // Interpolates by ratio, so the sweep covers equal musical intervals in equal time;
            // halfway from 300 to 9000 Hz is about 1643 Hz.
            var g = Svf.G(FromHz * Math.Pow(ToHz / FromHz, x), sr);
            var env = x * x;
            // Short fade at the very end so the swell stops without a click just before the downbeat.
            var tailFade = Math.Min(1, (len - n) / (0.008 * sr));
            // Each side draws its own noise and has its own filter, which makes the swell wide;
            // pan is not applied.
            var a = fl.Band(rng.Bipolar(), g, 0.5) * env * vel * tailFade;
            var b = fr.Band(rng.Bipolar(), g, 0.5) * env * vel * tailFade;
            target.Add(start + n, a, b);
        }
    }
}
