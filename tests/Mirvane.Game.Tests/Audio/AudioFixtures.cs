/*
 * Makes test tones as WAV files or in-memory clips, and supplies temporary folders and a log
 * recorder. Callers clean up after themselves: the files and folders are not deleted here, and a
 * LogCapture stays subscribed to Log.Written until it is disposed.
 */
using Mirvane.Engine;

namespace Mirvane.Game.Tests.Audio;

internal static class AudioFixtures
{
    /// <summary>Writes a mono 16-bit WAV of a quiet tone (the music player takes any RIFF file as well as MP3).</summary>
    public static string WriteSong(string dir, string name, double seconds, int rate = 44100)
    {
        var path = Path.Combine(dir, name);
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size leaves out its own first 8 bytes: a 44 byte header gives 36, plus 2 bytes
        // a sample. One second at 44100 Hz makes 88236.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate);
        w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // A peak of 3000 out of 32767 is about 9% of full scale.
        for (int i = 0; i < n; i++) w.Write((short)(3000 * Math.Sin(2 * Math.PI * 330 * i / rate)));
        return path;
    }

    public static AudioClip Sine(double freq, float amplitude, double seconds, int rate = 44100)
    {
        int n = (int)(seconds * rate);
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = (float)(amplitude * Math.Sin(2 * Math.PI * freq * i / rate));
        return new AudioClip("sine", o, 1, rate);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "mirvane-game-audio-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Collects log lines while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<LogEntry> Lines = new();
        public LogCapture() => Log.Written += OnWritten;
        /// <summary>
        /// Lines may be logged from another thread while Has is searching, so both take the same
        /// lock.
        /// </summary>
        void OnWritten(LogEntry e) { lock (Lines) Lines.Add(e); }
        public void Dispose() => Log.Written -= OnWritten;
        public bool Has(LogLevel level, string text) { lock (Lines) return Lines.Any(l => l.Level == level && l.Message.Contains(text)); }
    }
}
