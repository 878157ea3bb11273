/*
 * Builds a folder of test songs whose beat times are known because they are computed first and the
 * sound is then placed on them. Make walks the Plans table: Render lays out the beats, lets Synth
 * mix notes into one shared float buffer and normalises it, WriteWav stores it as PCM, and Encode
 * runs outside programs to get the MP3. The manifest comes last and is what Read loads. One Random
 * per song feeds offsets, optional notes and noise, so an added draw changes the rest of that
 * song.
 */
using System.Globalization;
using System.Text.Json;

namespace Mirvane.Bench;

/// <summary>
/// Makes the tempo bench's evaluation songs: a small synthesiser of its own (kick, snare, clap,
/// hats, ride, bass, piano, pad) plays patterns of several styles at tempos from 60 to 200,
/// written as WAV and encoded by lame (CBR and VBR at several rates), ffmpeg and sox, with the true
/// beat times of each in the manifest. Seeded: the same folder every time (as far as the encoders
/// are stable).
/// </summary>
static partial class TempoSet
{
    const int Rate = 44100;

    /// <summary>
    /// Style must match a case label in Render letter for letter, and Encoder is a dash-separated
    /// code that Encode takes apart. Tempo is nominal; the manifest gets the mean computed from the
    /// beats.
    /// </summary>
    sealed record Plan(string Name, string Style, double Tempo, bool Steady, string Encoder, double Seconds);

    /// <summary>
    /// A song's seed is its position, counted from 1, so a row inserted in the middle gives every
    /// later song another seed; a row added at the end leaves the others as they were.
    /// </summary>
    static readonly Plan[] Plans =
    {
        new("four-128", "four-on-the-floor", 128, true, "lame-cbr128", 75),
        new("four-100", "four-on-the-floor", 100, true, "lame-v2", 75),
        new("four-185", "four-on-the-floor", 185, true, "ffmpeg-160k", 70),
        new("rock-140", "rock", 140, true, "lame-cbr320", 75),
        new("rock-96", "rock", 96, true, "shine-128k", 80),
        new("rock-170", "rock", 170, true, "lame-v5", 70),
        new("swing-200", "swing", 200, true, "lame-cbr192", 70),
        new("swing-150", "swing", 150, true, "ffmpeg-128k", 75),
        new("waltz-180", "3/4 waltz", 180, true, "lame-v2", 70),
        new("waltz-90", "3/4 waltz", 90, true, "lame-cbr128-22k-mono", 80),
        new("synco-105", "syncopated", 105, true, "lame-cbr256", 75),
        new("synco-118", "syncopated", 118, true, "sox48-lame-v3", 75),
        new("piano-72", "piano without drums", 72, true, "lame-v0", 80),
        new("piano-60", "piano without drums", 60, true, "ffmpeg-192k", 90),
        new("intro-124", "long intro before the beat", 124, true, "lame-cbr160", 80),
        new("silence-85", "silence before the music", 85, true, "lame-v4", 80),
        new("drift-120", "slowly drifting tempo", 120, false, "lame-cbr192", 80),
        new("drift-150", "slowly drifting tempo", 150, false, "ffmpeg-160k", 75),
    };

    public static int Make(string dir)
    {
        foreach (var tool in new[] { "lame", "ffmpeg", "sox" })
            if (!ExternalTool.Exists(tool)) { Console.Error.WriteLine($"tempo --make: {tool} is not installed"); return 1; }
        Directory.CreateDirectory(dir);
        var manifest = new List<object>();
        int seed = 1;
        foreach (var plan in Plans)
        {
            var rng = new Random(seed++);
            var (audio, beats, meanTempo) = Render(plan, rng);
            var wav = Path.Combine(dir, plan.Name + ".wav");
            WriteWav(wav, audio);
            var mp3 = Path.Combine(dir, plan.Name + ".mp3");
            Encode(plan.Encoder, wav, mp3);
            File.Delete(wav);
            // The property names become the JSON keys that Read looks up, so renaming one here
            // breaks loading. Beats are rounded to 10 µs steps, finer than one sample (1 / 44100
            // s, about 22.7 µs).
            manifest.Add(new
            {
                file = plan.Name + ".mp3",
                style = plan.Style,
                tempo = Math.Round(meanTempo, 4),
                steady = plan.Steady,
                encoder = plan.Encoder,
                beats = beats.Select(b => Math.Round(b, 5)).ToArray(),
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{plan.Name,-12} {plan.Style,-28} {meanTempo,7:0.00} bpm  {beats.Count,4} beats from {beats[0]:0.000} s  {plan.Encoder}"));
        }
        File.WriteAllText(Path.Combine(dir, ManifestName), JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"{Plans.Length} songs and {ManifestName} in {dir}");
        return 0;
    }

    static void Encode(string encoder, string wav, string mp3)
    {
        // "lame-cbr128" splits into "lame" and "cbr128", and [3..] leaves "128" for -b; "lame-v2"
        // gives "2" for -V. The arms are tried from the top, so the 22k case has to stand before
        // the plain lame one, which would match too.
        var parts = encoder.Split('-');
        string[] args = parts[0] switch
        {
            "lame" when parts[1].StartsWith('v') => ["--quiet", "-V", parts[1][1..], wav, mp3],
            "lame" when parts.Length > 2 && parts[2] == "22k" => ["--quiet", "-b", parts[1][3..], "--resample", "22.05", "-m", "m", wav, mp3],
            "lame" => ["--quiet", "-b", parts[1][3..], wav, mp3],
            "ffmpeg" => ["-loglevel", "error", "-y", "-i", wav, "-c:a", "libmp3lame", "-b:a", parts[1], mp3],
            // Shine: a fixed-point encoder of its own, and no gapless tag (its delay stays in the file).
            "shine" => ["-loglevel", "error", "-y", "-i", wav, "-c:a", "libshine", "-b:a", parts[1], mp3],
            // Resampled to 48 kHz by sox first, then lame.
            "sox48" => [wav, "-r", "48000", wav + ".48k.wav"],
            _ => throw new InvalidOperationException("unknown encoder " + encoder),
        };
        string tool = parts[0] switch { "shine" => "ffmpeg", "sox48" => "sox", _ => parts[0] };
        var (exit, _, err) = ExternalTool.Run(tool, args);
        if (exit != 0) throw new InvalidOperationException($"{tool} failed: {err}");
        if (parts[0] == "sox48")
        {
            (exit, _, err) = ExternalTool.Run("lame", "--quiet", "-V", parts[2][1..], wav + ".48k.wav", mp3);
            // Deleted before the exit code is checked, so the temporary file goes away even when
            // lame fails.
            File.Delete(wav + ".48k.wav");
            if (exit != 0) throw new InvalidOperationException($"lame failed: {err}");
        }
    }

    // ---- the songs -------------------------------------------------------------------------

    /// <summary>The audio of a plan, its true beat times and its mean tempo.</summary>
    static (float[] Audio, List<double> Beats, double MeanTempo) Render(Plan plan, Random rng)
    {
        var x = new float[(int)(plan.Seconds * Rate)];
        double start = plan.Style switch
        {
            "long intro before the beat" => 12.0,
            "silence before the music" => 5.3,
            _ => 0.35 + rng.NextDouble() * 0.8,
        };
        // Beat times: steady, or a tempo that drifts by ±3 % in a slow sine over the song.
        var beats = new List<double>();
        double t = start;
        while (t < plan.Seconds - 1.0)
        {
            beats.Add(t);
            // The sine makes one full turn between the first beat and the end of the song: a
            // nominal 120 climbs to 123.6, returns, dips to 116.4 and returns. Each interval uses
            // the tempo at its own start.
            double tempo = plan.Steady ? plan.Tempo : plan.Tempo * (1 + 0.03 * Math.Sin(2 * Math.PI * (t - start) / (plan.Seconds - start)));
            t += 60.0 / tempo;
        }
        // Intervals, not beats, are counted: 3 beats at 0, 0.5 and 1 s make 60 * 2 / 1 = 120. It
        // needs at least two beats.
        double mean = 60.0 * (beats.Count - 1) / (beats[^1] - beats[0]);
        var s = new Synth(x, rng);
        if (plan.Style == "long intro before the beat")
        {
            // A pad without attacks under the intro, then it goes on under the beat.
            s.Pad(0.2, plan.Seconds - 0.5, [220, 277.2, 329.6], 0.12);
        }
        int bar = plan.Style == "3/4 waltz" ? 3 : 4;
        double[] roots = [55, 73.4, 61.7, 49];
        for (int k = 0; k < beats.Count; k++)
        {
            // The last beat has no successor, so its length comes from the nominal tempo. half is
            // the offbeat, midway even when the tempo drifts.
            double b = beats[k], next = k + 1 < beats.Count ? beats[k + 1] : b + 60 / plan.Tempo, half = (b + next) / 2;
            int pos = k % bar;
            // The root changes every two bars: in 4/4, beats 0-7 use 55 Hz and 8-15 use 73.4 Hz;
            // in the waltz it changes every 6 beats.
            double root = roots[(k / (bar * 2)) % roots.Length];
            switch (plan.Style)
            {
                case "four-on-the-floor":
                case "long intro before the beat":
                    s.Kick(b, 0.9);
                    s.Hat(half, 0.35);
                    if (pos is 1 or 3) s.Clap(b, 0.55);
                    if (k % 2 == 0) s.Bass(half, root * 2, 0.3, 0.2);
                    break;
                case "rock":
                case "silence before the music":
                case "slowly drifting tempo":
                    if (pos is 0 or 2) s.Kick(b, 0.85);
                    if (pos == 2) s.Kick(half, 0.6);
                    if (pos is 1 or 3) s.Snare(b, 0.8);
                    s.Hat(b, 0.25);
                    s.Hat(half, 0.18);
                    s.Bass(b, root, 0.35, 0.7 * (next - b));
                    if (pos == 0) s.Piano(b, [root * 4, root * 5, root * 6], 0.18, 1.4);
                    break;
                case "swing":
                    // Ride "ding ding-a": on every beat and on the swung last third of 2 and 4.
                    s.Ride(b, 0.35);
                    if (pos is 1 or 3) s.Ride(b + (next - b) * 2 / 3, 0.22);
                    if (pos is 1 or 3) s.Hat(b, 0.3);
                    // The factor runs 1, 1.125, 1.25, 1.375 through the bar, so a 55 Hz root walks
                    // 55, 61.9, 68.8, 75.6 Hz.
                    s.Bass(b, root * (1 + 0.125 * (k % 4)), 0.45, 0.9 * (next - b));
                    if (rng.NextDouble() < 0.35) s.Piano(b + (next - b) * 2 / 3, [root * 4, root * 5.04, root * 6], 0.12, 0.4);
                    break;
                case "3/4 waltz":
                    if (pos == 0) s.Bass(b, root, 0.55, 0.8 * (next - b));
                    else s.Piano(b, [root * 4, root * 5, root * 6], 0.22, 0.5 * (next - b));
                    break;
                case "syncopated":
                    // Kick on one, the and of two and three; snare on two and four; stabs on offbeats.
                    if (pos == 0) s.Kick(b, 0.9);
                    if (pos == 1) s.Kick(half, 0.75);
                    if (pos == 2) s.Kick(half, 0.6);
                    if (pos is 1 or 3) s.Snare(b, 0.75);
                    s.Hat(b, 0.2);
                    s.Hat(half, 0.28);
                    if (pos is 0 or 2) s.Piano(half, [root * 6, root * 7.5, root * 9], 0.16, 0.15);
                    s.Bass(b, root, 0.3, 0.4 * (next - b));
                    break;
                case "piano without drums":
                    // Chords on the beats, the first of a bar the loudest, an arpeggio note between.
                    s.Piano(b, [root * 4, root * 5, root * 6, root * 8], pos == 0 ? 0.32 : 0.2, 1.1 * (next - b));
                    if (rng.NextDouble() < 0.5) s.Piano(half, [root * 10], 0.08, 0.4 * (next - b));
                    break;
            }
        }
        // A quiet noise floor, as a recording has.
        for (int i = 0; i < x.Length; i++) x[i] += (float)((rng.NextDouble() - 0.5) * 0.002);
        Normalize(x);
        return (x, beats, mean);
    }

    static void Normalize(float[] x)
    {
        // The tiny starting value keeps the division below finite for an all-zero buffer. A peak
        // of 1.78 gives a gain of 0.5.
        float peak = 1e-6f;
        foreach (var v in x) peak = MathF.Max(peak, MathF.Abs(v));
        float g = 0.89f / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    static void WriteWav(string path, float[] x)
    {
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals go out as bare bytes, where a string would get a length prefix. The RIFF
        // size is 36 further header bytes plus 2 per sample.
        w.Write("RIFF"u8); w.Write(36 + x.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate);
        w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(x.Length * 2);
        foreach (var v in x) w.Write((short)Math.Clamp(v * 32767, -32768, 32767));
    }

    /// <summary>The instruments: each adds its sound into the buffer at a time, in seconds.</summary>
    sealed class Synth(float[] x, Random rng)
    {
        /// <summary>
        /// Mixes onto what is already there, giving wave the seconds since the onset. Samples
        /// beyond either end of the buffer are dropped without calling wave; the rest are computed
        /// once each in time order, which Snare and Hat need because their closures carry state
        /// between samples.
        /// </summary>
        void Add(double at, double seconds, Func<double, double> wave)
        {
            int start = (int)Math.Round(at * Rate), n = (int)(seconds * Rate);
            for (int i = 0; i < n && start + i < x.Length; i++)
                if (start + i >= 0) x[start + i] += (float)wave(i / (double)Rate);
        }

        /// <summary>
        /// The sine's argument is the integral of a falling pitch, 45 + 110 * e^(-30s) Hz: it
        /// starts at 155 Hz, is near 50 Hz after 0.1 s and settles towards 45.
        /// </summary>
        public void Kick(double at, double a) => Add(at, 0.35, s => a * Math.Sin(2 * Math.PI * (45 * s + 110 / 30.0 * (1 - Math.Exp(-30 * s)))) * Math.Exp(-9 * s));

        public void Snare(double at, double a)
        {
            // State of a one-pole low-pass over the noise; n - lp keeps the highs, beside a 185 Hz
            // tone that dies faster. Being local, the filter starts from zero on each hit.
            double lp = 0;
            Add(at, 0.22, s =>
            {
                double n = rng.NextDouble() * 2 - 1;
                lp += 0.35 * (n - lp);
                return a * (0.7 * (n - lp) * Math.Exp(-22 * s) + 0.4 * Math.Sin(2 * Math.PI * 185 * s) * Math.Exp(-30 * s));
            });
        }

        public void Clap(double at, double a)
        {
            // Three noise bursts, 11 and 12 ms apart, so the true beat is the onset of the first.
            // The first two fade at rate 60, the last at 25, which leaves a tail.
            foreach (var d in new[] { 0.0, 0.011, 0.023 })
                Add(at + d, 0.12, s => a * 0.6 * (rng.NextDouble() * 2 - 1) * Math.Exp(-(d < 0.02 ? 60 : 25) * s));
        }

        public void Hat(double at, double a)
        {
            // The difference of neighbouring noise samples suppresses the lows. It spans ±2, so
            // the factor 0.5 brings the hat back within ±a.
            double prev = 0;
            Add(at, 0.06, s =>
            {
                double n = rng.NextDouble() * 2 - 1, h = n - prev;
                prev = n;
                return a * 0.5 * h * Math.Exp(-70 * s);
            });
        }

        public void Ride(double at, double a)
            => Add(at, 0.7, s => a * 0.25 * (Math.Sin(2 * Math.PI * 3170 * s) + Math.Sin(2 * Math.PI * 4330 * s) + Math.Sin(2 * Math.PI * 5910 * s) + 0.5 * (rng.NextDouble() - 0.5)) * Math.Exp(-6 * s));

        public void Bass(double at, double f, double a, double seconds)
            => Add(at, seconds, s => a * (Math.Sin(2 * Math.PI * f * s) + 0.3 * Math.Sin(4 * Math.PI * f * s)) * Math.Min(1, s * 300) * Math.Exp(-3 * s));

        public void Piano(double at, double[] notes, double a, double seconds)
            => Add(at, seconds, s =>
            {
                // Partials 1 to 4 weigh 1, 1/4, 1/9 and 1/16, and the higher ones fade faster.
                // Dividing by the number of notes keeps large chords in the range of a single
                // note.
                double v = 0;
                foreach (var f in notes)
                    for (int h = 1; h <= 4; h++) v += Math.Sin(2 * Math.PI * f * h * s) / (h * h) * Math.Exp(-(2.5 + h) * s);
                return a * v / notes.Length * Math.Min(1, s * 500);
            });

        public void Pad(double at, double until, double[] notes, double a)
            => Add(at, until - at, s =>
            {
                // Each note is doubled by a copy 0.3 % higher, 220 beside 220.66 Hz, which makes a
                // slow swell. The 3 s fade-in leaves the pad without a sharp onset.
                double v = 0;
                foreach (var f in notes) v += Math.Sin(2 * Math.PI * f * s) + Math.Sin(2 * Math.PI * f * 1.003 * s);
                double env = Math.Min(1, s / 3.0);
                return a * env * v / (2 * notes.Length);
            });
    }
}
