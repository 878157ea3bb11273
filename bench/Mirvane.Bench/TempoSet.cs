/*
 * Loads the manifest that Make writes into Song records, in stored order, with each file name
 * joined to the folder, so that callers get paths they can open directly.
 */
using System.Text.Json;

namespace Mirvane.Bench;

/// <summary>The evaluation songs of the tempo bench: files with their true beat times (manifest "tempo-set.json").</summary>
static partial class TempoSet
{
    public sealed record Song(string File, double Tempo, bool Steady, string Style, string Encoder, List<double> Beats);

    public const string ManifestName = "tempo-set.json";

    public static List<Song> Read(string dir)
    {
        var path = Path.Combine(dir, ManifestName);
        if (!File.Exists(path)) throw new BenchUsageException($"{path} not found (make it with tempo --make {dir})");
        var list = new List<Song>();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            // A missing key throws, while a null style or encoder becomes an empty string; the
            // beats are seconds from the start of the audio as Render placed them.
            list.Add(new Song(Path.Combine(dir, e.GetProperty("file").GetString()!), e.GetProperty("tempo").GetDouble(),
                e.GetProperty("steady").GetBoolean(), e.GetProperty("style").GetString() ?? "", e.GetProperty("encoder").GetString() ?? "",
                e.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToList()));
        }
        return list;
    }
}
