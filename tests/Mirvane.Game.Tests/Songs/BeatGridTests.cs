using Mirvane.Tests;
using System.Diagnostics;
using Xunit;

namespace Mirvane.Game.Tests.Songs;

/// <summary>
/// The grid check on a synthetic track with known beats: it must accept the true grid and
/// reject a shifted start, a slightly wrong tempo and a start one beat late; and an MP3
/// round trip through lame and ffmpeg must keep the timeline (the encoder delay removed).
/// </summary>
public class BeatGridTests
{
    const int Rate = 44100;
    const double Bpm = 120;
    const double Start = 1.3;
    const double Seconds = 20;

    /// <summary>A sustained chord, a hit on every beat (from Start) and quieter off-beat hits.</summary>
    static float[] ClickTrack()
    {
        var x = new float[(int)(Seconds * Rate)];
        var rng = new Random(7);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Rate;
            var swell = Math.Min(1, t / 1.0);
            x[i] = (float)(0.08 * swell * (Math.Sin(2 * Math.PI * 220 * t) + Math.Sin(2 * Math.PI * 277 * t)));
        }
        var spb = 60 / Bpm;
        for (var k = 0; Start + k * spb < Seconds - 1; k++)
        {
            Hit(x, Start + k * spb, 0.5, rng);
            Hit(x, Start + (k + 0.5) * spb, 0.12, rng);
        }
        return x;
    }

    static void Hit(float[] x, double at, double level, Random rng)
    {
        var s0 = (int)Math.Round(at * Rate);
        for (var n = 0; n < Rate / 10 && s0 + n < x.Length; n++)
            x[s0 + n] += (float)(level * (rng.NextDouble() * 2 - 1) * Math.Exp(-n / (0.01 * Rate)));
    }

    [Fact]
    public void TrueGridPassesAndTheFirstBeatStandsOut()
    {
        var onsets = new BeatOnsets(ClickTrack(), Rate);

        Assert.Empty(BeatGrid.MissingBeats(onsets, Bpm, Start, Seconds - 2));
        var (first, before) = BeatGrid.FirstBeat(onsets, Bpm, Start);
        Assert.True(first > 2 * before, $"first {first:0.0} dB, beat before {before:0.0} dB");
    }

    [Theory]
    [InlineData(Bpm, Start + 0.010, "start 10 ms late")]
    [InlineData(Bpm, Start - 0.008, "start 8 ms early")]
    [InlineData(Bpm * 1.002, Start, "tempo 0.2 % fast")]
    [InlineData(Bpm / 1.002, Start, "tempo 0.2 % slow")]
    [InlineData(Bpm, Start - 0.5, "start one beat early")]
    public void WrongGridIsReported(double bpm, double start, string what)
    {
        var onsets = new BeatOnsets(ClickTrack(), Rate);

        Assert.True(BeatGrid.MissingBeats(onsets, bpm, start, Seconds - 2).Count > 0, what);
    }

    [Fact]
    public void StartOneBeatLateIsCaughtByTheBeatBefore()
    {
        var onsets = new BeatOnsets(ClickTrack(), Rate);

        // Every later beat still lines up; only the look one beat back shows the real first beat.
        Assert.Empty(BeatGrid.MissingBeats(onsets, Bpm, Start + 0.5, Seconds - 2));
        var (first, before) = BeatGrid.FirstBeat(onsets, Bpm, Start + 0.5);
        Assert.False(before < first / 2, $"first {first:0.0} dB, beat before {before:0.0} dB");
    }

    [ToolTheory("lame", "ffmpeg")]
    [InlineData("-b 128")]
    [InlineData("-V 4")]
    public void Mp3RoundTripKeepsTheTimeline(string lameOptions)
    {
        var dir = Directory.CreateTempSubdirectory("mirvane-beatgrid-");
        try
        {
            var wav = Path.Combine(dir.FullName, "clicks.wav");
            var mp3 = Path.Combine(dir.FullName, "clicks.mp3");
            var pcm = ClickTrack();
            WriteWav(wav, pcm);
            Assert.True(Run("lame", "--quiet " + lameOptions + " \"" + wav + "\" \"" + mp3 + "\""), "lame failed");
            var decoded = SongContent.Decode(mp3);
            Assert.NotNull(decoded);

            Assert.Equal(pcm.Length, decoded.Value.samples.Length);
            var onsets = new BeatOnsets(decoded.Value.samples, Rate);
            Assert.Empty(BeatGrid.MissingBeats(onsets, Bpm, Start, Seconds - 2));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    static bool Run(string exe, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    static void WriteWav(string path, float[] mono)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + mono.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(mono.Length * 2);
        foreach (var s in mono) w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
    }
}
