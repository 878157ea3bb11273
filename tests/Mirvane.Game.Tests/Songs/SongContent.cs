/*
 * Finds the content folder by climbing from the test output folder, reads the song list in it, and
 * turns an audio file into mono floats through an ffmpeg child process. The folder is resolved
 * once, when the class is first used, and the list, the test rows and the repository root are
 * derived from it. Decoding needs none of that and takes whatever path the caller gives.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Mirvane.Game.Tests.Songs;

/// <summary>One record of content/songs.generated.json.</summary>
public sealed record GeneratedSong(string File, string Name, double Bpm, double StartTime, double LengthSeconds, string Style, int SampleRate);

/// <summary>The generated song files in the repository's content folder, and ffmpeg decoding of them.</summary>
public static class SongContent
{
    public static string ContentDir { get; } = FindContentDir();

    /// <summary>
    /// The nearest ancestor wins, and a content folder without the song list is passed over.
    /// </summary>
    static string FindContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "songs.generated.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/songs.generated.json above " + AppContext.BaseDirectory);
    }

    public static string RepoRoot => Path.GetDirectoryName(ContentDir)!;

    public static IReadOnlyList<GeneratedSong> Load()
    {
        var json = File.ReadAllText(Path.Combine(ContentDir, "songs.generated.json"));
        // Deserialize gives null only for the JSON literal null; an empty array comes back as an
        // empty list.
        return JsonSerializer.Deserialize<List<GeneratedSong>>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("songs.generated.json is empty");
    }

    public static IEnumerable<object[]> Files() => Load().Select(s => new object[] { s.File });

    /// <summary>Decoded mono samples at 44.1 kHz and the file's own sample rate; null when ffmpeg is not on PATH.</summary>
    public static (float[] samples, int fileSampleRate)? Decode(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed on its own, so spaces in a song's file name need no quoting.
        foreach (var a in new[] { "-hide_banner", "-i", path, "-f", "f32le", "-ac", "1", "-ar", "44100", "-" }) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (p == null) return null;
        using (p)
        {
            // Read alongside stdout: if ffmpeg filled an unread stderr pipe it would block, and
            // the copy below would never end.
            var err = p.StandardError.ReadToEndAsync();
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidDataException($"ffmpeg could not decode {path}: {err.Result}");
            // The samples are already resampled to 44100, so the file's own rate has to come from
            // ffmpeg's log; 0 means no match.
            var m = Regex.Match(err.Result, @"Audio: mp3[^\n]*?(\d+) Hz");
            var rate = m.Success ? int.Parse(m.Groups[1].Value) : 0;
            var bytes = ms.ToArray();
            var samples = new float[bytes.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            return (samples, rate);
        }
    }

}
