/*
 * Encodes one WAV to a tagged MP3 in a separate lame process, waits for it, and turns a non-zero
 * exit code into an exception carrying lame's error text.
 */
using System.Diagnostics;

namespace Mirvane.SongGen.Output;

/// <summary>Runs the lame encoder; it writes its LAME/Info tag, so gapless decoders drop its padding.</summary>
public static class Lame
{
    public static void Encode(string wav, string mp3, string options, string title)
    {
        var psi = new ProcessStartInfo("lame") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--quiet");
        psi.ArgumentList.Add("-q");
        psi.ArgumentList.Add("2");
        // Each token becomes its own argument, so "-b 128" is passed as "-b" and "128"; an option
        // value containing a space cannot be given this way.
        foreach (var opt in options.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(opt);
        psi.ArgumentList.Add("--tt");
        psi.ArgumentList.Add(title);
        psi.ArgumentList.Add("--ta");
        psi.ArgumentList.Add("Mirvane");
        psi.ArgumentList.Add("--tl");
        psi.ArgumentList.Add("Mirvane Songs");
        psi.ArgumentList.Add(wav);
        psi.ArgumentList.Add(mp3);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start lame");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"lame failed on {wav}: {err}");
    }
}
