using System.Diagnostics;
using Mirvane.Engine;
using Raylib_cs;

namespace Mirvane.Bench;

/// <summary>
/// The music clock on a real output: time from Play until the reported position first moves,
/// the latency compensated, and over a long play the largest frame-to-frame step of the
/// position minus the frame's real duration and the drift against a stopwatch. raylib's own
/// music stream is measured alongside as the reference.
/// </summary>
sealed class ClockCommand : IBenchCommand
{
    public string Name => "clock";
    public string Usage => "[--seconds 60] [--settle 3] [--output device|realtime] [--no-reference]";

    public int Run(string[] args)
    {
        double seconds = 60;
        var mode = AudioOutputMode.Device;
        bool reference = true;
        double settle = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--output" && i + 1 < args.Length) mode = args[++i] == "realtime" ? AudioOutputMode.RealTime : AudioOutputMode.Device;
            else if (args[i] == "--no-reference") reference = false;
            else if (args[i] == "--settle" && i + 1 < args.Length) settle = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        World.Reset();
        var actual = AudioEngine.Start(mode);
        Console.WriteLine($"output          {actual}");

        var clip = Tone(seconds + 5);
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        var loop = new FrameLoop(60);
        // The game starts the output at launch and plays seconds later; give the device that time.
        for (int i = 0; i < 60 * settle; i++) loop.Frame();

        double playAt = loop.Now;
        src.Play();
        double firstMove = double.NaN;
        while (loop.Now - playAt < 5)
        {
            loop.Frame();
            if (src.Time > 0) { firstMove = loop.Now - playAt; break; }
        }
        Console.WriteLine($"play -> moves   {firstMove * 1000:0.0} ms (frame-sampled at 60 fps)");

        double maxStep = 0, startReal = loop.Now, startPos = src.Time, prevReal = startReal, prevPos = startPos;
        bool backwards = false;
        int frames = 0;
        var steps = new List<double>();
        while (loop.Now - startReal < seconds)
        {
            loop.Frame();
            double real = loop.Now, pos = src.Time;
            double err = (pos - prevPos) - (real - prevReal);
            steps.Add(Math.Abs(err));
            maxStep = Math.Max(maxStep, Math.Abs(err));
            if (pos < prevPos) backwards = true;
            prevReal = real;
            prevPos = pos;
            frames++;
        }
        double drift = (prevPos - startPos) - (prevReal - startReal);
        steps.Sort();
        Console.WriteLine($"smoothness      {frames} frames over {prevReal - startReal:0.0} s: max |position step - frame time| {maxStep * 1000:0.00} ms, p99 {steps[(int)(steps.Count * 0.99)] * 1000:0.00} ms, median {steps[steps.Count / 2] * 1000:0.000} ms, ran backwards: {backwards}");
        Console.WriteLine($"drift           position - stopwatch over the run: {drift * 1000:+0.00;-0.00} ms");
        Console.WriteLine($"latency         {AudioEngine.OutputLatency * 1000:0.0} ms compensated in every position");
        if (actual == AudioOutputMode.Device)
            Console.WriteLine($"device          first callback {AudioEngine.DeviceStats.FirstCallbackMs:0} ms after the device opened; {AudioEngine.DeviceStats.Callbacks} callbacks, up to {AudioEngine.DeviceStats.MaxFrames} frames each");
        src.Stop();

        if (reference && actual == AudioOutputMode.Device) RaylibMusicReference(clip, Math.Min(seconds, 10));
        AudioEngine.Shutdown();
        return 0;
    }

    /// <summary>raylib's own music stream on the same device: when its played time first moves, and its steps.</summary>
    static void RaylibMusicReference(AudioClip clip, double seconds)
    {
        string wav = Path.Combine(Path.GetTempPath(), "mirvane-clock-ref.wav");
        WriteWav(wav, clip);
        var music = Raylib.LoadMusicStream(wav);
        var sw = Stopwatch.StartNew();
        Raylib.PlayMusicStream(music);
        double first = double.NaN, prevT = 0, prevReal = 0, maxStep = 0;
        while (sw.Elapsed.TotalSeconds < seconds + 3)
        {
            Thread.Sleep(16);
            Raylib.UpdateMusicStream(music);
            double t = Raylib.GetMusicTimePlayed(music), real = sw.Elapsed.TotalSeconds;
            if (double.IsNaN(first) && t > 0) { first = real; prevT = t; prevReal = real; continue; }
            if (!double.IsNaN(first))
            {
                maxStep = Math.Max(maxStep, Math.Abs((t - prevT) - (real - prevReal)));
                prevT = t;
                prevReal = real;
                if (real - first > seconds) break;
            }
        }
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        File.Delete(wav);
        Console.WriteLine($"raylib music    play -> moves {first * 1000:0.0} ms; max |step - frame time| {maxStep * 1000:0.00} ms over {seconds:0} s (reference)");
    }

    static AudioClip Tone(double seconds)
    {
        int rate = AudioEngine.DefaultSampleRate, n = (int)(seconds * rate);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++) d[i * 2] = d[i * 2 + 1] = (float)(0.2 * Math.Sin(2 * Math.PI * 440 * i / rate));
        return new AudioClip("tone", d, 2, rate);
    }

    static void WriteWav(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        var data = clip.Data;
        w.Write("RIFF"u8); w.Write(36 + data.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length * 2);
        foreach (var s in data) w.Write((short)(s * 32767));
    }
}
