using System.Text.Json;
using Mirvane.Game.Audio.Tempo;

namespace Mirvane.Game.Audio.LocalSongs;

/// <summary>
/// The beat grids found so far, by file: path, size and modification time, so a file imported
/// again (or removed and added back) is not analysed twice, and a changed file is. Kept in the
/// data folder as "tempo-cache.json"; a damaged file is logged and starts empty. Thread-safe.
/// </summary>
internal sealed class TempoCache
{
    public const string FileName = "tempo-cache.json";

    sealed record Entry(string path, long size, long modified, double tempo, double firstBeat, double confidence, double lastBeat);

    readonly string file;
    readonly object gate = new();
    Dictionary<string, Entry>? entries;

    public TempoCache(string dataFolder) => file = Path.Combine(dataFolder, FileName);

    /// <summary>The grid stored for this very file (same size and time), if any.</summary>
    public bool TryGet(string path, out TempoEstimate estimate)
    {
        estimate = default;
        if (!Stamp(path, out long size, out long modified)) return false;
        lock (gate)
        {
            if (!Load().TryGetValue(path, out var e) || e.size != size || e.modified != modified) return false;
            estimate = new TempoEstimate(e.tempo, e.firstBeat, e.confidence) { LastBeat = e.lastBeat };
            return true;
        }
    }

    public void Store(string path, TempoEstimate estimate)
    {
        if (!Stamp(path, out long size, out long modified)) return;
        lock (gate)
        {
            var all = Load();
            all[path] = new Entry(path, size, modified, estimate.Tempo, estimate.FirstBeat, estimate.Confidence, estimate.LastBeat);
            Save(all);
        }
    }

    static bool Stamp(string path, out long size, out long modified)
    {
        size = modified = 0;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            size = info.Length;
            modified = info.LastWriteTimeUtc.Ticks;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    Dictionary<string, Entry> Load()
    {
        if (entries != null) return entries;
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(file)) return entries;
            var list = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(file));
            foreach (var e in list ?? [])
                if (e?.path is { Length: > 0 } && double.IsFinite(e.tempo) && e.tempo > 0 && double.IsFinite(e.firstBeat))
                    entries[e.path] = e;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"[TempoCache] {FileName} cannot be read, starting empty: {e.Message}");
        }
        return entries;
    }

    void Save(Dictionary<string, Entry> all)
    {
        try
        {
            var temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(all.Values.ToList()));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[TempoCache] cannot write {FileName}: {e.Message}");
        }
    }
}
