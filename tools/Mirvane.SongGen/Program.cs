/*
 * Renders each selected catalogue song to an MP3 and a short preview, then decodes the finished
 * files to print what was really produced. Main validates the catalogue before any rendering, then
 * handles songs in parallel: arrange, normalise to the loudness target, write a WAV, encode,
 * decode and measure, and aim again if the encoded file is off. Each song fills its own slot of
 * the entries array, which keeps catalogue order whichever render ends first. The song list and
 * the packaged copy follow the parallel loop, and Report comes last.
 */
using System.Globalization;
using System.Text.Json;
using Mirvane.SongGen.Dsp;
using Mirvane.SongGen.Music;
using Mirvane.SongGen.Output;

namespace Mirvane.SongGen;

/// <summary>
/// Renders the content pack: content/&lt;Title&gt;.mp3, content/Preview/&lt;Title&gt;.mp3,
/// content/songs.generated.json and the packaged copy under resources/Sound/.
/// Usage: dotnet run --project tools/Mirvane.SongGen [-- --root DIR] [--only TEXT] [--wav DIR] [--jobs N]
/// </summary>
public static class Program
{
    const int Sr = Arranger.SampleRate;
    const double TargetLufs = -14.0;
    /// <summary>Sample-peak ceiling before encoding; leaves room for the codec's overshoot.</summary>
    const double CeilingDb = -1.8;
    const double PreviewSeconds = 12.0;

    /// <summary>
    /// The property names become the JSON keys as written, so renaming one changes the generated
    /// file.
    /// </summary>
    public sealed record Entry(string file, string name, double bpm, double startTime, double lengthSeconds, string style, int sampleRate);

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        string? root = null, only = null, wavDir = null;
        var jobs = Math.Max(1, Environment.ProcessorCount / 2);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root": root = args[++i]; break;
                case "--only": only = args[++i]; break;
                case "--wav": wavDir = args[++i]; break;
                case "--stems": Arranger.PrintStems = true; break;
                case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
            }
        }
        root ??= FindRoot();
        if (root == null) { Console.Error.WriteLine("cannot find the repository root (Mirvane.slnx); pass --root"); return 2; }
        var content = Path.Combine(root, "content");
        var preview = Path.Combine(content, "Preview");
        Directory.CreateDirectory(preview);
        var temp = wavDir ?? Path.Combine(Path.GetTempPath(), "mirvane-songgen-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);

        var songs = Catalogue.All.Where(s => only == null || s.Title.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        Validate(Catalogue.All);
        var entries = new Entry?[songs.Count];
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var def = songs[i];
            var rendered = new Arranger(def).Render();
            var wav = Path.Combine(temp, def.Title + ".wav");
            var mp3 = Path.Combine(content, def.FileName);
            var target = TargetLufs;
            StereoBuffer audio;
            double lufs, peak;
            // The encoder's low-pass takes a little loudness away; measure the decoded file and
            // aim once more so what the player hears sits at the target.
            for (var pass = 0; ; pass++)
            {
                (audio, lufs, peak) = Normalise(rendered.Audio, target);
                Wav.Write(wav, audio, Sr, def.Seed * 31 + 7);
                Lame.Encode(wav, mp3, def.Encoding, def.Title);
                var decoded = Decode.Stereo(mp3);
                // Without ffmpeg the first encode stands unmeasured. Otherwise pass 2 ends the
                // loop, so a song is encoded at most three times and the third result is kept
                // whatever its loudness.
                if (decoded == null || pass == 2) break;
                var heard = Loudness.Integrated(decoded.Value.left, decoded.Value.right, Sr);
                if (Math.Abs(heard - TargetLufs) < 0.15) break;
                // The correction adds up over the passes while the goal stays fixed: a file heard
                // at -14.4 LUFS moves the target from -14.0 to -13.6.
                target += TargetLufs - heard;
            }

            var clip = PreviewClip(audio, rendered.PreviewStartSeconds);
            var pwav = Path.Combine(temp, def.Title + ".preview.wav");
            Wav.Write(pwav, clip, Sr, def.Seed * 37 + 11);
            Lame.Encode(pwav, Path.Combine(preview, def.FileName), "-b 96", def.Title + " (preview)");
            if (wavDir == null) { File.Delete(wav); File.Delete(pwav); }

            entries[i] = new Entry(def.FileName, def.Title, def.Bpm, def.StartTime, Math.Round(audio.Length / (double)Sr, 6), def.Style, Sr);
            Console.WriteLine($"rendered {def.Title,-28} {def.Bpm,6:0.##} bpm  first beat {def.StartTime,5:0.00}s  {audio.Length / (double)Sr,6:0.00}s  mix {lufs,6:0.00} LUFS peak {20 * Math.Log10(peak),6:0.00} dBFS");
        });
        if (wavDir == null) Directory.Delete(temp, true);

        // A run with --only holds entries for the chosen songs alone, so writing the list then
        // would drop the others from it. The packaged song may not have been rendered either.
        if (only == null)
        {
            var json = JsonSerializer.Serialize(entries, new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(Path.Combine(content, "songs.generated.json"), json + "\n");
            var sound = Path.Combine(root, "resources", "Sound");
            Directory.CreateDirectory(sound);
            var packaged = Catalogue.PackagedTitle + ".mp3";
            File.Copy(Path.Combine(content, packaged), Path.Combine(sound, packaged), true);
        }
        Report(songs, content);
        return 0;
    }

    /// <summary>
    /// Walks up from the working directory, not from the program's own folder, to the nearest
    /// folder holding the solution file; null once the top is passed.
    /// </summary>
    static string? FindRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Mirvane.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Throws on the first song that breaks a rule, so a bad entry stops the run before anything is
    /// encoded, even when --only selects other songs. At 120 BPM, 40 bars of 4/4 count as 80 s,
    /// plus the start time and the tail.
    /// </summary>
    static void Validate(IReadOnlyList<SongDef> all)
    {
        foreach (var s in all)
        {
            var spb = s.SecondsPerBeat;
            var length = s.StartTime + s.TotalBars * s.BeatsPerBar * spb + Arranger.TailSeconds;
            if (s.Bpm < 80 || s.Bpm > 190) throw new InvalidOperationException($"{s.Title}: tempo {s.Bpm} outside 80..190");
            if (length < 60 || length > 150) throw new InvalidOperationException($"{s.Title}: length {length:0.0}s outside 60..150");
            if (s.Pickup.Any(p => s.StartTime + p * spb < 0.02)) throw new InvalidOperationException($"{s.Title}: pickup before the start of the file");
            // A pickup exactly one beat early would look like the first beat.
            if (s.Pickup.Any(p => Math.Abs(p + 1) < 0.2)) throw new InvalidOperationException($"{s.Title}: pickup too close to one beat before the downbeat");
        }
        // Titles name the WAV and MP3 files, so two equal ones would make parallel renders write
        // to the same paths.
        var dup = all.GroupBy(s => s.Title).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidOperationException($"duplicate title {dup.Key}");
    }

    /// <summary>Gain to the loudness target, soft knee, then the limiter; repeated so the limiter's loss is made up.</summary>
    static (StereoBuffer audio, double lufs, double peak) Normalise(StereoBuffer raw, double targetLufs)
    {
        var audio = new StereoBuffer(raw.Length);
        var ceiling = Math.Pow(10, CeilingDb / 20);
        // The dB gap becomes a linear factor: raw audio at -20 LUFS with a target of -14 gives
        // 10^(6/20), about 2.0.
        var gain = Math.Pow(10, (targetLufs - Loudness.Integrated(raw.L, raw.R, Sr)) / 20);
        double lufs = 0;
        for (var pass = 0; pass < 4; pass++)
        {
            for (var i = 0; i < raw.Length; i++)
            {
                // Each pass starts again from the raw samples, so knee and limiter do not stack
                // up; only the gain carries over.
                audio.L[i] = SoftKnee(raw.L[i] * (float)gain, ceiling);
                audio.R[i] = SoftKnee(raw.R[i] * (float)gain, ceiling);
            }
            Master.Limit(audio, ceiling, 0.0015, 0.08, Sr);
            lufs = Loudness.Integrated(audio.L, audio.R, Sr);
            if (Math.Abs(lufs - targetLufs) < 0.05) break;
            gain *= Math.Pow(10, (targetLufs - lufs) / 20);
        }
        // The fade comes after the last measurement, so the returned loudness leaves it out while
        // the peak includes it.
        Master.FadeOut(audio, (int)(0.5 * Sr));
        return (audio, lufs, Master.Peak(audio));
    }

    /// <summary>Linear up to 70 % of the ceiling, then a tanh shoulder that approaches 1.2 × ceiling.</summary>
    static float SoftKnee(float x, double ceiling)
    {
        // The shoulder has slope 1 at the knee, so both parts join without a corner. With the
        // ceiling at 0.813 the knee is 0.569, and an input of 1.0 gives about 0.89, still above
        // the ceiling: the limiter has to do the rest.
        var t = 0.7 * ceiling;
        var a = Math.Abs(x);
        if (a <= t) return x;
        var room = 0.5 * ceiling;
        var y = t + room * Math.Tanh((a - t) / room);
        return (float)(Math.Sign(x) * y);
    }

    static StereoBuffer PreviewClip(StereoBuffer audio, double startSeconds)
    {
        var start = (int)(startSeconds * Sr);
        var len = (int)(PreviewSeconds * Sr);
        // A clip that would run past the end slides back to finish with the song; a song shorter
        // than the clip is used whole from 0.
        if (start + len > audio.Length) start = Math.Max(0, audio.Length - len);
        var clip = new StereoBuffer(Math.Min(len, audio.Length));
        var fadeIn = (int)(0.25 * Sr);
        var fadeOut = (int)(1.2 * Sr);
        for (var i = 0; i < clip.Length; i++)
        {
            // The lower of the two ramps wins, so the first and last samples are 0. The smoothstep
            // below then flattens both ends of the ramp: 0.25 becomes about 0.16, while 0.5 stays
            // 0.5.
            var g = Math.Min(1.0, Math.Min(i / (double)fadeIn, (clip.Length - 1 - i) / (double)fadeOut));
            g = g * g * (3 - 2 * g);
            clip.L[i] = (float)(audio.L[start + i] * g);
            clip.R[i] = (float)(audio.R[start + i] * g);
        }
        return clip;
    }

    /// <summary>What a listener gets: decoded loudness, peak and length of every encoded file.</summary>
    static void Report(List<SongDef> songs, string content)
    {
        Console.WriteLine();
        Console.WriteLine($"{"file",-34} {"kbit/s",7} {"LUFS",7} {"peak dBFS",10} {"seconds",8}");
        foreach (var s in songs)
        {
            foreach (var path in new[] { Path.Combine(content, s.FileName), Path.Combine(content, "Preview", s.FileName) })
            {
                var pcm = Decode.Stereo(path);
                if (pcm == null) { Console.WriteLine("ffmpeg not found; skipping the decoded check"); return; }
                var (l, r) = pcm.Value;
                var peak = 0.0;
                for (var i = 0; i < l.Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
                var seconds = l.Length / (double)Sr;
                // Average over the whole file, tags included: 144,000 bytes over 12 s give 96
                // kbit/s.
                var kbps = new FileInfo(path).Length * 8 / seconds / 1000;
                var name = (path.Contains("Preview") ? "Preview/" : "") + s.FileName;
                Console.WriteLine($"{name,-34} {kbps,7:0} {Loudness.Integrated(l, r, Sr),7:0.00} {20 * Math.Log10(peak),10:0.00} {seconds,8:0.000}");
            }
        }
    }
}
