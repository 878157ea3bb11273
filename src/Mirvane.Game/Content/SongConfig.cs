using System.Text.Json;
using System.Text.Json.Serialization;
using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>Reads and writes the song configuration: a JSON array of <see cref="Song"/> records.</summary>
internal static class SongConfig
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Parses a JSON array of song records. False (and <paramref name="error"/>) when the text is
    /// not a JSON array of objects. Records whose path is not a plain file name are dropped with a
    /// log line; null texts become empty.
    /// </summary>
    public static bool TryParse(string? json, out List<Song> items, out string? error)
    {
        items = new List<Song>();
        error = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty text"; return false; }
        List<Song?>? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<List<Song?>>(json, Options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return false;
        }
        if (parsed == null) { error = "not a JSON array"; return false; }
        foreach (var item in parsed)
        {
            if (item == null) continue;
            Normalize(item);
            if (!SongFileName.IsSafe(item.path))
            {
                Log.Warning($"[RemoteFilesData] song path rejected (not a plain file name in the data folder): '{item.path}'");
                continue;
            }
            items.Add(item);
        }
        return true;
    }

    /// <summary>Fills a new dictionary by path; a later record with the same path replaces an earlier one.</summary>
    public static Dictionary<string, Song> ToDictionary(IEnumerable<Song> items)
    {
        var dict = new Dictionary<string, Song>(StringComparer.Ordinal);
        foreach (var item in items) dict[item.path] = item;
        return dict;
    }

    public static string Serialize(IEnumerable<Song> items) => JsonSerializer.Serialize(items, Options);

    static void Normalize(Song item)
    {
        item.path ??= "";
        item.name ??= "";
        item.type ??= "";
        item.tags ??= "";
        item.categoryId ??= "";
    }
}
