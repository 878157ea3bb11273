using Mirvane.Tests;
using System.Diagnostics;
using Mirvane.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Mirvane.Engine.Tests.Audio;

/// <summary>The real-time outputs: a position that advances, never backwards, frame by frame.</summary>
[Collection(DeviceCollection.Name)]
public sealed class OutputTests : IDisposable
{
    // Made here, not in a test method, so Dispose closes the device of this test's app.
    readonly World world = World.Reset();

    public void Dispose() => AudioEngine.Start(AudioOutputMode.Manual);

    /// <summary>Plays a tone on real frames of ~60 fps; returns the positions seen until it moved for a second.</summary>
    static List<float> PlayInRealTime(double maxSeconds)
    {
        World.Reset();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = new AudioClip("tone", new float[44100 * 10], 1, 44100);
        src.Play();
        var positions = new List<float>();
        var sw = Stopwatch.StartNew();
        double last = 0, movedAt = double.NaN;
        while (sw.Elapsed.TotalSeconds < maxSeconds)
        {
            Thread.Sleep(15);
            double now = sw.Elapsed.TotalSeconds;
            World.Current.Frame(now - last);
            last = now;
            positions.Add(src.Time);
            if (double.IsNaN(movedAt) && src.Time > 0) movedAt = now;
            if (!double.IsNaN(movedAt) && now - movedAt > 1.0) break;
        }
        return positions;
    }

    static void AssertAdvancesMonotonically(List<float> positions)
    {
        Assert.True(positions[^1] > 0.5f, $"position only reached {positions[^1]}");
        for (int i = 1; i < positions.Count; i++) Assert.True(positions[i] >= positions[i - 1], $"went back at {i}: {positions[i - 1]} -> {positions[i]}");
    }

    [Fact]
    public void Silent_real_time_output_plays_at_wall_clock_pace()
    {
        Assert.Equal(AudioOutputMode.RealTime, AudioEngine.Start(AudioOutputMode.RealTime));
        AssertAdvancesMonotonically(PlayInRealTime(5));
    }

    [SoundServerFact]
    public void Opening_the_device_while_a_song_plays_does_not_move_its_position_back()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        World.Reset();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = new AudioClip("tone", new float[44100 * 10], 1, 44100);
        src.Play();
        for (int i = 0; i < 30; i++) World.Current.Frame(1 / 60.0);
        float before = src.Time;
        Assert.Equal(0.5f, before, 3);

        Assert.Equal(AudioOutputMode.Device, AudioEngine.Start(AudioOutputMode.Device));
        var positions = new List<float> { before };
        for (int i = 0; i < 20; i++)
        {
            World.Current.Frame(0.002);
            positions.Add(src.Time);
            Thread.Sleep(2);
        }
        for (int i = 1; i < positions.Count; i++) Assert.True(positions[i] >= positions[i - 1], $"went back at {i}: {positions[i - 1]} -> {positions[i]}");
    }

    [SoundServerFact]
    public void Device_output_plays_when_a_sound_server_is_there()
    {
        var mode = AudioEngine.Start(AudioOutputMode.Device);
        Assert.Equal(AudioOutputMode.Device, mode);
        AssertAdvancesMonotonically(PlayInRealTime(8)); // the device may take a second or two to start
    }

    [SoundServerFact]
    public void The_pulse_output_reports_its_buffering_latency_and_delivery()
    {
        Assert.Equal(AudioOutputMode.Device, AudioEngine.Start(AudioOutputMode.Device));
        Assert.Equal("PulseAudio", AudioEngine.Backend);
        var (period, queue) = AudioEngine.Buffering;
        Assert.True(period > 0 && queue >= period, $"period {period}, queue {queue}");
        AssertAdvancesMonotonically(PlayInRealTime(8)); // a suspended sink may take two seconds to start
        Assert.True(AudioEngine.IsDelivering);
        // The server's figure counts the queue; the sink adds to it.
        Assert.InRange(AudioEngine.OutputLatency, queue / (double)AudioEngine.Mixer.SampleRate * 0.5, 0.5);
        Assert.Equal(0, AudioEngine.Underruns);
    }

    [ToolFact("pulseaudio")]
    public void A_sound_server_that_dies_mid_song_leaves_the_song_playing_on_the_silent_output()
    {
        // A private server with one null sink, killed outright while the tone plays.
        string dir = Directory.CreateTempSubdirectory("mirvane-pulse-").FullName;
        var psi = new ProcessStartInfo("pulseaudio") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        foreach (var a in new[] { "-D", "-n", "--exit-idle-time=-1", "--use-pid-file=yes",
                     $"--load=module-native-protocol-unix auth-anonymous=1 socket={dir}/native", "--load=module-null-sink sink_name=t" })
            psi.ArgumentList.Add(a);
        using (var daemon = Process.Start(psi)!) Assert.True(daemon.WaitForExit(10_000) && daemon.ExitCode == 0, "pulseaudio did not start");
        using var log = new Mirvane.Engine.Tests.Platform.LogCapture();
        try
        {
            AudioEngine.PulseServer = $"unix:{dir}/native";
            Assert.Equal(AudioOutputMode.Device, AudioEngine.Start(AudioOutputMode.Device));
            Assert.Equal("PulseAudio", AudioEngine.Backend);
            var src = new GameObject("s").AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = new AudioClip("tone", new float[44100 * 20], 1, 44100);
            src.Play();
            var sw = Stopwatch.StartNew();
            double last = 0;
            void Frame()
            {
                Thread.Sleep(15);
                double now = sw.Elapsed.TotalSeconds;
                World.Current.Frame(now - last);
                last = now;
            }
            while (src.Time < 0.5f && sw.Elapsed.TotalSeconds < 8) Frame();
            Assert.True(src.Time >= 0.5f, $"the song did not play on the private server ({src.Time} s)");

            int pid = int.Parse(File.ReadAllText(Path.Combine(dir, "pid")).Trim());
            Process.GetProcessById(pid).Kill();
            float atKill = src.Time;
            double until = sw.Elapsed.TotalSeconds + 3;
            while (sw.Elapsed.TotalSeconds < until) Frame();

            Assert.Equal("silent", AudioEngine.Backend);
            Assert.True(log.Has(LogLevel.Warning, "[Audio] the sound device stopped (PulseAudio went away)"), "no log line for the lost server");
            // The song went on at real pace, and is still playing.
            Assert.InRange(src.Time - atKill, 2.0f, 3.5f);
            Assert.True(src.IsPlaying);
        }
        finally
        {
            AudioEngine.PulseServer = null;
            AudioEngine.Start(AudioOutputMode.Manual);
            if (File.Exists(Path.Combine(dir, "pid")) && int.TryParse(File.ReadAllText(Path.Combine(dir, "pid")).Trim(), out int left))
                try
                {
                    using var leftover = Process.GetProcessById(left);
                    if (leftover.ProcessName == "pulseaudio") leftover.Kill();
                }
                catch (ArgumentException) { }
                catch (InvalidOperationException) { }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A device whose heard figure the test sets while it does not deliver, and that plays on in
    /// real time from there once it does; it renders 40 ms ahead of it, as a queue would.
    /// </summary>
    sealed class ScriptedDevice : IAudioOutput
    {
        readonly float[] scratch = new float[1024 * AudioMixer.OutputChannels];
        AudioMixer? mixer;
        double heard;
        long deliveringFrom;
        public double Heard { get => EstimatePlayed(Stopwatch.GetTimestamp()); set => heard = value; }
        public bool Delivering
        {
            get => deliveringFrom != 0;
            set => deliveringFrom = value ? Stopwatch.GetTimestamp() : 0;
        }
        public AudioOutputMode Mode => AudioOutputMode.Device;
        public string Backend => "scripted";
        public bool IsDelivering => Delivering;
        public long Underruns => 0;
        public (int Period, int Queue) Buffering => (512, 1764);
        public double LatencySeconds => 0.04;
        public bool Start(AudioMixer m) { mixer = m; return true; }
        public void Advance(double seconds)
        {
            while (mixer!.RenderedFrames < Heard + 1764) mixer.Render(scratch, 512);
        }
        public double EstimatePlayed(long timestamp)
            => heard + (deliveringFrom != 0 ? Math.Max(0, timestamp - deliveringFrom) / (double)Stopwatch.Frequency * 44100 : 0);
        public void Dispose() { }
    }

    [Fact]
    public void The_first_sound_starts_the_clock_from_the_devices_figure_even_below_where_it_stood()
    {
        // While a device settles its figure may go back (a first latency report, then the real
        // one); the song started at the first sound must be heard from the figure, not from a
        // clock that ran ahead and has to crawl back to it over half a second.
        var device = new ScriptedDevice { Heard = 1300 };
        AudioEngine.Start(device);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = new AudioClip("tone", new float[44100 * 5], 1, 44100);
        World.Current.Frame(1 / 60.0);
        device.Heard = 0;
        World.Current.Frame(1 / 60.0);
        device.Delivering = true;
        src.Play();
        World.Current.Frame(1 / 60.0);
        Assert.InRange(AudioEngine.Mixer.PlayedFrames, 0, device.EstimatePlayed(AudioEngine.ClockTimestamp));
        var errors = new List<double>();
        for (int i = 1; i <= 30; i++)
        {
            Thread.Sleep(16);
            World.Current.Frame(1 / 60.0);
            errors.Add(Math.Abs(AudioEngine.Mixer.PlayedFrames - device.EstimatePlayed(AudioEngine.ClockTimestamp)) / 44.1);
        }
        Assert.True(errors.Take(10).Max() < 1.5, "ms off the device in the first frames: " + string.Join(" ", errors.Take(10).Select(e => e.ToString("0.0"))));
    }

    [SoundServerFact]
    public void Raylibs_device_plays_from_its_ring_when_pulse_is_not_used()
    {
        Environment.SetEnvironmentVariable("MIRVANE_AUDIO_BACKEND", "miniaudio");
        try
        {
            Assert.Equal(AudioOutputMode.Device, AudioEngine.Start(AudioOutputMode.Device));
            Assert.Equal("miniaudio", AudioEngine.Backend);
            AssertAdvancesMonotonically(PlayInRealTime(8));
            Assert.True(AudioEngine.IsDelivering);
            Assert.True(AudioEngine.Buffering.QueueFrames > 0);
        }
        finally
        {
            Environment.SetEnvironmentVariable("MIRVANE_AUDIO_BACKEND", null);
        }
    }

    [Fact]
    public void The_manual_output_is_exact_delivers_from_the_start_and_stamps_each_frame()
    {
        AudioEngine.Start(AudioOutputMode.Manual);
        World.Reset();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = new AudioClip("tone", new float[44100 * 10], 1, 44100);
        src.Play();
        Assert.True(AudioEngine.IsDelivering);
        long before = AudioEngine.ClockTimestamp;
        for (int i = 0; i < 90; i++) World.Current.Frame(1 / 60.0);
        Assert.Equal(1.5f, src.Time, 5);
        Assert.Equal(44100 * 3 / 2, src.TimeSamples);
        Assert.True(AudioEngine.ClockTimestamp > before);
        Assert.Equal(0, AudioEngine.OutputLatency);
    }
}
