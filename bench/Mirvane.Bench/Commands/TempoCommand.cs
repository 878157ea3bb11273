using System.Globalization;
using System.Text.Json;
using Mirvane.Engine;
using Mirvane.Game.Audio.Tempo;

namespace Mirvane.Bench;

/// <summary>
/// The beat finder against songs whose true beats are known: the packaged songs (their
/// catalogue tempo and first downbeat) and, with --set, an evaluation folder made by
/// `tempo --make DIR` (many styles, tempos and encoders, each with its beat times). Per song and
/// in total: the tempo within 4 % (or an octave), the share of the grid's lines on true beats,
/// where the grid starts, whether the song is playable, and the analysis time against the
/// decode time of the same file.
/// </summary>
sealed class TempoCommand : IBenchCommand
{
    public string Name => "tempo";
    public string Usage => "[--set DIR] [--only TEXT] | --make DIR";

    public int Run(string[] args)
    {
        string? set = null, make = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--set" && i + 1 < args.Length) set = args[++i];
            else if (args[i] == "--make" && i + 1 < args.Length) make = args[++i];
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else throw new BenchUsageException($"unknown argument '{args[i]}'");
        }
        if (make != null) return TempoSet.Make(make);
        var songs = set != null ? TempoSet.Read(set) : Catalogue();
        if (only != null) songs = songs.Where(s => s.File.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
        if (songs.Count == 0)
        {
            Console.Error.WriteLine("tempo: no songs to measure");
            return 1;
        }
        return Measure(songs);
    }

    static List<TempoSet.Song> Catalogue()
    {
        var root = BenchArgs.RepositoryRoot() ?? throw new BenchUsageException("run from the repository (content/ not found)");
        var list = new List<TempoSet.Song>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "content", "songs.generated.json")));
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            double bpm = e.GetProperty("bpm").GetDouble(), start = e.GetProperty("startTime").GetDouble(), length = e.GetProperty("lengthSeconds").GetDouble();
            var beats = new List<double>();
            for (double t = start; t < length - 0.5; t += 60 / bpm) beats.Add(t);
            list.Add(new TempoSet.Song(Path.Combine(root, "content", e.GetProperty("file").GetString()!), bpm, true, e.GetProperty("style").GetString() ?? "", "catalogue", beats));
        }
        return list;
    }

    static int Measure(List<TempoSet.Song> songs)
    {
        // One analysis first, so the times below are of warm code (as a second import in a session is).
        try { SongTempo.AnalyzeFile(songs[0].File); } catch (AudioDecodeException) { }
        Console.WriteLine($"{"song",-34} {"true",7} {"found",7} {"err%",6} {"oct",6} {"lines",6} {"start",6} {"beat0 ms",8} {"conf",5} {"play",4} {"decode",8} {"analyse",8}");
        int steady = 0, playable = 0, same = 0, octave = 0;
        double decodeTotal = 0, analyseTotal = 0;
        var lineShares = new List<double>();
        foreach (var song in songs)
        {
            TempoEstimate found;
            SongTempo.Timing timing;
            try { found = SongTempo.AnalyzeFile(song.File, out timing); }
            catch (AudioDecodeException e)
            {
                Console.WriteLine($"{Path.GetFileName(song.File),-34} cannot decode: {e.Message}");
                continue;
            }
            var score = TempoScore.Of(found, song.Beats, song.Tempo);
            bool ok = score.Playable(found.Tempo);
            if (song.Steady)
            {
                steady++;
                if (ok) playable++;
            }
            if (score.Relation == TempoRelation.Same) same++;
            else if (score.Relation != TempoRelation.Other) octave++;
            lineShares.Add(score.LinesOnBeats);
            decodeTotal += timing.DecodeSeconds;
            analyseTotal += timing.AnalysisSeconds;
            string name = Path.GetFileNameWithoutExtension(song.File);
            if (name.Length > 34) name = name[..34];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-34} {song.Tempo,7:0.00} {found.Tempo,7:0.00} {score.TempoError * 100,6:0.00} {Short(score.Relation),6} {score.LinesOnBeats * 100,5:0}% {score.StartInBeats,6:0.0} {score.FirstBeatError * 1000,8:0.0} {found.Confidence,5:0.00} {(ok ? "yes" : "NO"),4} {timing.DecodeSeconds * 1000,6:0}ms {timing.AnalysisSeconds * 1000,6:0}ms"));
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"songs {songs.Count}: tempo same {same}, octave {octave}, other {songs.Count - same - octave}; steady songs playable {playable}/{steady} ({(steady > 0 ? playable * 100.0 / steady : 0):0}%), goal 95%"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lines on beats: mean {BenchStats.Mean(lineShares) * 100:0.0}%, lowest {lineShares.DefaultIfEmpty(0).Min() * 100:0.0}%; decode {decodeTotal:0.00} s, analysis {analyseTotal:0.00} s ({(decodeTotal > 0 ? analyseTotal / decodeTotal : 0):0.00}× the decode; the envelope runs on up to 4 threads, the decode on one)"));
        return 0;
    }

    static string Short(TempoRelation r) => r switch { TempoRelation.Same => "same", TempoRelation.Double => "×2", TempoRelation.Half => "×½", _ => "OTHER" };
}
