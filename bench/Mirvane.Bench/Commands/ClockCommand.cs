/*
 * Takes one audio backend after another through the same steps: start the engine, wait for
 * delivery, settle, play, follow the position frame by frame, stop, shut down. Run reads the
 * options, prepares one clip for all rounds and calls Measure for each backend. Measure prints its
 * figures as it goes and hands the crossing moments it collected to WriteReport when there is a
 * report path. The engine is static state, so a round ends with Shutdown before the next one
 * starts it again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Mirvane.Engine;

namespace Mirvane.Bench;

/// <summary>
/// The music clock on a real output, for each backend asked for, side by side: how long the
/// device takes from opening to delivering, its period, queue and latency, the time from Play
/// until the heard position first moves, over a long play the largest frame-to-frame step of
/// the position minus the frame's real duration and the drift against a stopwatch, underruns,
/// and the time the device takes to close. With --report, the moments the clock says each half
/// second of the song was heard are written in the run report's shape, for `sync-compare`
/// against a recording of the sink.
/// </summary>
sealed class ClockCommand : IBenchCommand
{
    public string Name => "clock";
    public string Usage => "[--seconds 60] [--settle 3] [--backend pulse|miniaudio|both] [--output device|realtime] [--song FILE.mp3] [--report OUT.json]";

    /// <summary>
    /// Returns 1 when the song cannot be decoded and 0 otherwise. An option that needs a value but
    /// stands last without one ends in the unknown argument error.
    /// </summary>
    public int Run(string[] args)
    {
        double seconds = 60, settle = 3;
        var mode = AudioOutputMode.Device;
        string backend = "pulse";
        string? songPath = null, report = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--output" && i + 1 < args.Length) mode = args[++i] == "realtime" ? AudioOutputMode.RealTime : AudioOutputMode.Device;
            else if (args[i] == "--settle" && i + 1 < args.Length) settle = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--backend" && i + 1 < args.Length) backend = args[++i];
            else if (args[i] == "--song" && i + 1 < args.Length) songPath = args[++i];
            else if (args[i] == "--report" && i + 1 < args.Length) report = args[++i];
            else if (args[i] == "--no-reference") { } // kept for old command lines
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        if (backend is not ("pulse" or "miniaudio" or "both")) throw new BenchUsageException($"unknown backend '{backend}'");
        AudioClip clip;
        try
        {
            // The tone lasts 68 s with the defaults, which outlasts the wait of up to 5 s plus the
            // 60 s measured. A shorter song ends the measuring loop early through IsPlaying.
            clip = songPath != null ? AudioDecoder.DecodeFile(songPath) : Tone(seconds + settle + 5);
        }
        catch (AudioDecodeException e)
        {
            Console.Error.WriteLine($"clock: {songPath}: {e.Message}");
            return 1;
        }
        var backends = backend == "both" ? new[] { "pulse", "miniaudio" } : new[] { backend };
        foreach (var b in backends)
        {
            // Null removes the variable, so a value inherited from the shell or set by an earlier
            // round does not carry over into this one.
            Environment.SetEnvironmentVariable("MIRVANE_AUDIO_BACKEND", b == "miniaudio" ? "miniaudio" : null);
            // Two backends need a report each: out.json becomes out.pulse.json and
            // out.miniaudio.json. A single backend writes to the path as given.
            Measure(mode, clip, seconds, settle, backends.Length == 1 ? report : report == null ? null : Path.ChangeExtension(report, b + ".json"));
        }
        return 0;
    }

    static void Measure(AudioOutputMode mode, AudioClip clip, double seconds, double settle, string? report)
    {
        World.Reset();
        var opened = Stopwatch.StartNew();
        var actual = AudioEngine.Start(mode);
        double openMs = opened.Elapsed.TotalMilliseconds;
        var (period, queue) = AudioEngine.Buffering;
        Console.WriteLine($"== {AudioEngine.Backend}");
        Console.WriteLine($"output          {actual} ({AudioEngine.Backend}); opened in {openMs:0.0} ms; period {period} frames, mixed ahead {queue} frames");

        var src = new GameObject("music").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        var loop = new FrameLoop(60);
        // Frames until the device delivers, then the settle time (the game opens the device at launch).
        double delivering = double.NaN;
        // The 5 s limit counts from opening. If nothing is delivered by then, delivering stays NaN
        // and the run goes on.
        while (opened.Elapsed.TotalSeconds < 5)
        {
            loop.Frame();
            if (AudioEngine.IsDelivering) { delivering = opened.Elapsed.TotalMilliseconds; break; }
        }
        Console.WriteLine($"delivering      {delivering:0} ms after opening (first data played by the device)");
        for (int i = 0; i < 60 * settle; i++) loop.Frame();

        double playAt = loop.Now;
        src.Play();
        double firstMove = double.NaN;
        var beats = new List<(double Beat, long TouchNs, long PresentedNs)>();
        long musicStartNs = 0;
        double prevPos = 0;
        long prevTs = AudioEngine.ClockTimestamp;
        // Gives up after 5 s, leaving firstMove as NaN. The position is looked at once per frame,
        // so the figure can be a frame late.
        while (loop.Now - playAt < 5)
        {
            loop.Frame();
            if (src.Time > 0)
            {
                firstMove = loop.Now - playAt;
                break;
            }
        }
        Console.WriteLine($"play -> moves   {firstMove * 1000:0.0} ms (frame-sampled at 60 fps; latency included)");

        // The baseline is taken once the position has begun to move, which keeps the start delay
        // out of the step errors and the drift.
        double maxStep = 0, startReal = loop.Now, startPos = src.Time, prevReal = startReal;
        prevPos = startPos;
        prevTs = AudioEngine.ClockTimestamp;
        // Extrapolates back to the moment song position zero was heard: a position of 0.02 s puts
        // it 20,000,000 ns before the timestamp.
        musicStartNs = prevTs - (long)(startPos * 1e9);
        bool backwards = false;
        var steps = new List<double>();
        long underrunsBefore = AudioEngine.Underruns;
        while (loop.Now - startReal < seconds && src.IsPlaying)
        {
            loop.Frame();
            double real = loop.Now, pos = src.Time;
            long ts = AudioEngine.ClockTimestamp;
            // A position step of 17.0 ms in a frame of 16.7 ms gives +0.3 ms; the statistics take
            // its size without the sign.
            double err = (pos - prevPos) - (real - prevReal);
            steps.Add(Math.Abs(err));
            maxStep = Math.Max(maxStep, Math.Abs(err));
            if (pos < prevPos) backwards = true;
            // Every half second of song time the position crossed: the moment it did, by the clock.
            for (double b = Math.Ceiling(prevPos * 2) / 2; b <= pos && pos > prevPos; b += 0.5)
            {
                // A half second exactly on the previous position belongs to the frame before;
                // skipping it prevents a second entry.
                if (b <= prevPos) continue;
                // Interpolates within the frame: between 0.49 and 0.51, the mark 0.5 gives f =
                // 0.5, so its time is halfway between the two timestamps. The loop condition keeps
                // the divisor above zero.
                double f = (b - prevPos) / (pos - prevPos);
                beats.Add((b, prevTs + (long)(f * (ts - prevTs)), ts));
            }
            prevReal = real;
            prevPos = pos;
            prevTs = ts;
        }
        double drift = (prevPos - startPos) - (prevReal - startReal);
        // Sorting lets the percentiles be read by index: of 3600 steps, p99 is element 3564 and
        // the median element 1800.
        steps.Sort();
        Console.WriteLine($"smoothness      {steps.Count} frames over {prevReal - startReal:0.0} s: max |position step - frame time| {maxStep * 1000:0.00} ms, p99 {steps[(int)(steps.Count * 0.99)] * 1000:0.00} ms, median {steps[steps.Count / 2] * 1000:0.000} ms, ran backwards: {backwards}");
        Console.WriteLine($"drift           position - stopwatch over the run: {drift * 1000:+0.00;-0.00} ms");
        Console.WriteLine($"latency         {AudioEngine.OutputLatency * 1000:0.0} ms compensated in every position (the output's own figure now)");
        Console.WriteLine($"underruns       {AudioEngine.Underruns - underrunsBefore} during the play");
        src.Stop();
        if (report != null)
        {
            WriteReport(report, musicStartNs, beats);
            Console.WriteLine($"report          {beats.Count} heard half-seconds written to {report}");
        }
        var quit = Stopwatch.StartNew();
        AudioEngine.Shutdown();
        Console.WriteLine($"close           {quit.Elapsed.TotalMilliseconds:0.0} ms to close the device");
    }

    /// <summary>
    /// The nearestBeat field carries song time in seconds. The writer is declared after the file,
    /// so it is disposed first and flushes into a file that is still open.
    /// </summary>
    static void WriteReport(string path, long musicStartNs, List<(double Beat, long TouchNs, long PresentedNs)> beats)
    {
        using var f = File.Create(path);
        using var w = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteStartObject("summary");
        w.WriteNumber("musicStartNs", musicStartNs);
        w.WriteEndObject();
        w.WriteStartArray("landings");
        foreach (var (b, t, p) in beats)
        {
            w.WriteStartObject();
            w.WriteNumber("nearestBeat", b);
            w.WriteNumber("lap", 0);
            w.WriteNumber("touchNs", t);
            w.WriteNumber("presentedNs", p);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Samples are interleaved stereo: frame i fills elements 2i and 2i + 1 with the same value, at
    /// a fifth of full scale.
    /// </summary>
    static AudioClip Tone(double seconds)
    {
        int rate = AudioEngine.DefaultSampleRate, n = (int)(seconds * rate);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++) d[i * 2] = d[i * 2 + 1] = (float)(0.2 * Math.Sin(2 * Math.PI * 440 * i / rate));
        return new AudioClip("tone", d, 2, rate);
    }
}
