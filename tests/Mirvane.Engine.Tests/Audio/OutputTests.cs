using System.Diagnostics;
using Mirvane.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Mirvane.Engine.Tests.Audio;

/// <summary>The real-time outputs: a position that advances, never backwards, frame by frame.</summary>
public sealed class OutputTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => AudioEngine.Start(AudioOutputMode.Manual);

    /// <summary>A sound server answers `pactl info` (the machine's only way to have a device here).</summary>
    static bool PulseAudioRunning()
    {
        if (!TestAudio.Has("pactl")) return false;
        try
        {
            var psi = new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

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

    [Fact]
    public void Device_output_plays_when_a_sound_server_is_there()
    {
        if (!PulseAudioRunning())
        {
            output.WriteLine("SKIPPED: no audio device (pactl info finds no sound server)");
            return;
        }
        var mode = AudioEngine.Start(AudioOutputMode.Device);
        Assert.Equal(AudioOutputMode.Device, mode);
        AssertAdvancesMonotonically(PlayInRealTime(8)); // the device may take a second or two to start
    }
}
