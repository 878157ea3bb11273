/*
 * Pipes an MP3 through ffmpeg as raw 32-bit float stereo at 44.1 kHz and splits the whole result
 * into two channel arrays; null means that ffmpeg could not be started.
 */
using System.Diagnostics;

namespace Mirvane.SongGen.Output;

/// <summary>Decodes an MP3 with ffmpeg (gapless for LAME files) to check what a player will hear.</summary>
public static class Decode
{
    public static (float[] left, float[] right)? Stereo(string mp3)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", mp3, "-f", "f32le", "-ac", "2", "-ar", "44100", "-" }) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (p == null) return null;
        using var ms = new MemoryStream();
        // Stderr is drained in the background while stdout is copied; otherwise a full stderr pipe
        // would block ffmpeg and the copy would never end.
        var errTask = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        _ = errTask.Result;
        var bytes = ms.ToArray();
        // A frame is two 4-byte floats, left then right.
        var frames = bytes.Length / 8;
        var l = new float[frames];
        var r = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            l[i] = BitConverter.ToSingle(bytes, i * 8);
            r[i] = BitConverter.ToSingle(bytes, i * 8 + 4);
        }
        return (l, r);
    }
}
