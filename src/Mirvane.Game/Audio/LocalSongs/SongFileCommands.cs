using System.Globalization;
using System.Text;
using System.Text.Json;
using Mirvane.Game.Audio.Tempo;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Audio.LocalSongs;

/// <summary>The command-line jobs on song files that need no window: --analyze and --import.</summary>
internal static class SongFileCommands
{
    /// <summary>One JSON object a line per file (tempo in beats per minute, times in seconds); 1 when a file could not be read.</summary>
    public static int Analyze(IReadOnlyList<string> files, TextWriter output)
    {
        int exit = 0;
        foreach (var file in files)
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("file", file);
                try
                {
                    var e = SongTempo.AnalyzeFile(file);
                    w.WriteNumber("tempo", Math.Round(e.Tempo, 3));
                    w.WriteNumber("firstBeat", Math.Round(e.FirstBeat, 4));
                    w.WriteNumber("confidence", Math.Round(e.Confidence, 3));
                }
                catch (AudioDecodeException ex)
                {
                    w.WriteString("error", ex.Message);
                    exit = 1;
                }
                w.WriteEndObject();
            }
            output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        }
        return exit;
    }

    /// <summary>
    /// Adds files (a folder stands for its MP3 files) to the local songs of the data folder and
    /// prints what it added or refused and why; 1 when any file was refused.
    /// </summary>
    public static int Import(IReadOnlyList<string> paths, TextWriter output)
    {
        var host = new HeadlessHost();
        SceneManager.Register("ImportCommand", _ => { });
        host.LoadScene("ImportCommand");
        var game = GameServices.Create(host.World, new GameServicesOptions { FetchRemoteSettings = false, PackagedSounds = false, Ads = new NoAds() });
        host.Step();
        int exit = Import(game, paths, output);
        host.World.SendApplicationQuit();
        return exit;
    }

    /// <summary>The import into a running game's local songs.</summary>
    public static int Import(GameServices game, IReadOnlyList<string> paths, TextWriter output)
    {
        if (game.Catalogue.localSongList.Count == 0) game.Catalogue.LoadSongLocal();
        int exit = 0;
        foreach (var path in paths.SelectMany(LocalSongImporter.Expand))
        {
            if (game.Catalogue.IsLocalSong(path))
            {
                output.WriteLine($"already in your songs: {path}");
                continue;
            }
            var check = game.Importer.Check(path);
            if (!check.Accepted)
            {
                output.WriteLine($"refused: {path}: {check.Refusal}");
                exit = 1;
                continue;
            }
            var song = LocalSongImporter.MakeRecord(check);
            game.Catalogue.AddSongLocal(song);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"added: {song.name} ({path}): {check.Estimate.Tempo:0.##} bpm, first beat at {check.Estimate.FirstBeat:0.000} s, confidence {check.Estimate.Confidence:0.00}{(check.FromCache ? " (known file)" : "")}"));
        }
        return exit;
    }
}
