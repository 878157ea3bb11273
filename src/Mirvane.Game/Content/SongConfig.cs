using System.Text;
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

    static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    /// <summary>
    /// Parses a JSON array of song records. False (and <paramref name="error"/>) when the text as a
    /// whole is not a JSON array (empty, cut short, an HTML page, an object, null). Inside a good
    /// array a record that cannot be read (a field of the wrong kind, a number out of range, a tempo
    /// that is not a finite number, a path that is not a plain audio file name) is skipped with a
    /// warning naming it; the other records stay.
    /// </summary>
    public static bool TryParse(string? json, out List<Song> items, out string? error)
    {
        items = new List<Song>();
        error = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty text"; return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, documentOptions); }
        catch (JsonException e)
        {
            error = Describe(json, e.Message);
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                error = "not a JSON array (the reply is " + Kind(root.ValueKind) + ")";
                return false;
            }
            int index = 0, skipped = 0;
            foreach (var element in root.EnumerateArray())
            {
                if (ReadRecord(element, index, skipped < MaxSkipWarnings, out var item)) items.Add(item!);
                else if (element.ValueKind != JsonValueKind.Null) skipped++;
                index++;
            }
            if (skipped > MaxSkipWarnings)
                Log.Warning($"[RemoteFilesData] {skipped - MaxSkipWarnings} more song record(s) skipped ({skipped} of {index} in all)");
        }
        return true;
    }

    /// <summary>Skipped records named one by one; past this a list of junk gets one summary line, not a line per record.</summary>
    const int MaxSkipWarnings = 20;

    static bool ReadRecord(JsonElement element, int index, bool warn, out Song? item)
    {
        item = null;
        if (element.ValueKind == JsonValueKind.Null) return false;
        string? problem = null;
        if (element.ValueKind != JsonValueKind.Object) problem = "not an object but " + Kind(element.ValueKind);
        else if (JsonText.FindBrokenText(element) is { } broken) problem = "a text that is not valid UTF-16 at " + broken;
        else
        {
            try { item = element.Deserialize<Song>(Options); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                problem = FieldProblem(e);
            }
        }
        string? pathProblem = null;
        if (problem == null && item != null)
        {
            Normalize(item);
            problem = ValueProblem(item) ?? (pathProblem = SongFileName.Problem(item.path));
            if (problem == null) return true;
        }
        if (warn)
        {
            if (pathProblem != null) Log.Warning($"[RemoteFilesData] song path rejected ({pathProblem}): '{Printable(item!.path)}'");
            else Log.Warning($"[RemoteFilesData] song record {index} ({RecordName(element)}) skipped: {problem}");
        }
        item = null;
        return false;
    }

    /// <summary>What makes a record unusable once read, or null.</summary>
    static string? ValueProblem(Song item)
    {
        if (!float.IsFinite(item.bmp)) return $"bmp is {item.bmp}";
        return float.IsFinite(item.startTime) ? null : $"startTime is {item.startTime}";
    }

    static string FieldProblem(Exception e)
    {
        // "The JSON value could not be converted to System.Int32. Path: $.version | ..." → the field and the reason.
        var message = e.Message;
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut].TrimEnd(' ', '|');
        return message;
    }

    static string RecordName(JsonElement element)
    {
        return JsonText.Property(element, "path") is { } path ? "path '" + Printable(path) + "'" : "no path";
    }

    static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => kind.ToString(),
    };

    // A page instead of the list (a captive portal, an error page) says so plainly.
    static string Describe(string text, string parseError)
    {
        var start = text.TrimStart();
        if (start.StartsWith('<')) return "an HTML or XML page, not a JSON array";
        if (start.Length > 0 && start[0] == '\0' || text.Contains('\0')) return "binary or UTF-16 text without a byte-order mark, not a JSON array";
        return "not valid JSON (" + FieldProblem(new JsonException(parseError)) + ")";
    }

    internal static string Printable(string? s)
    {
        if (s == null) return "";
        var sb = new StringBuilder(Math.Min(s.Length, 120));
        foreach (char c in s.Length > 120 ? s[..120] : s) sb.Append(char.IsControl(c) ? '?' : c);
        if (s.Length > 120) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>
    /// A downloaded or cached body as text: UTF-8 (its byte-order mark dropped), or UTF-16 / UTF-32
    /// when a byte-order mark says so.
    /// </summary>
    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 4 && span[0] == 0xFF && span[1] == 0xFE && span[2] == 0 && span[3] == 0)
            return Encoding.UTF32.GetString(span[4..]);
        if (span.Length >= 2 && span[0] == 0xFF && span[1] == 0xFE) return Encoding.Unicode.GetString(span[2..]);
        if (span.Length >= 2 && span[0] == 0xFE && span[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(span[2..]);
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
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
