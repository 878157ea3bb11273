/*
 * Turns CSV text into a lookup of texts by key and language. TryParse is the way in, as the
 * constructor is private: TryReadRows splits the characters into rows of fields, then TryParse
 * checks the header and builds one array of texts per key. TryGet finds the array by key and the
 * column through IndexOf. Localization swaps whole tables, and its fallback to the first language
 * relies on an accepted table having at least one.
 */
namespace Mirvane.Engine.Services;

/// <summary>
/// A language table: one text per key and language. Read from CSV whose header row is
/// "Key" followed by the language ids ("Key,en,id"), one row per key; fields may be quoted
/// ("a, b", "say ""hi""", line breaks inside quotes).
/// </summary>
public sealed class LocalizationTable
{
    /// <summary>
    /// Each array has one text per language, in the order of Languages. TryParse fills gaps with
    /// "", so TryGet may index row[col] and row[0] without a length check.
    /// </summary>
    readonly Dictionary<string, string[]> texts;

    public IReadOnlyList<string> Languages { get; }
    public int Count => texts.Count;
    public IEnumerable<string> Keys => texts.Keys;

    LocalizationTable(string[] languages, Dictionary<string, string[]> texts)
    {
        Languages = languages;
        this.texts = texts;
    }

    public bool ContainsKey(string key) => texts.ContainsKey(key);

    /// <summary>The text of a key in a language; an empty cell falls back to the first language.</summary>
    public bool TryGet(string key, string language, out string text)
    {
        text = "";
        if (!texts.TryGetValue(key, out var row)) return false;
        int col = IndexOf(language);
        // With "Key,en,id" and the row "play,Play,", asking for "id" finds column 1 empty and
        // gives "Play" from column 0. An unknown language (column -1) takes the same fallback.
        if (col >= 0 && row[col].Length > 0) { text = row[col]; return true; }
        if (row[0].Length > 0) { text = row[0]; return true; }
        return false;
    }

    /// <summary>
    /// Ignores case, so "EN" finds "en"; Localization.SetLanguage uses the index to get the
    /// header's own spelling.
    /// </summary>
    public int IndexOf(string language)
    {
        for (int i = 0; i < Languages.Count; i++)
            if (string.Equals(Languages[i], language, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// Parses a table. Rejects (false, with a reason) text that has no "Key" header with at least
    /// one language id, duplicate or empty language ids, an unclosed quote, or no keys at all.
    /// </summary>
    public static bool TryParse(string? csv, out LocalizationTable? table, out string error)
    {
        table = null;
        error = "";
        if (string.IsNullOrWhiteSpace(csv)) { error = "empty table"; return false; }
        // A leading byte order mark would otherwise stick to the first header cell, which would
        // then not equal "Key".
        if (!TryReadRows(csv.TrimStart('\uFEFF'), out var rows, out error)) return false;
        if (rows.Count == 0) { error = "no header row"; return false; }

        var header = rows[0];
        if (header.Count < 2 || !string.Equals(header[0].Trim(), "Key", StringComparison.OrdinalIgnoreCase))
        {
            error = "header row must be \"Key\" followed by language ids";
            return false;
        }
        var languages = header.Skip(1).Select(h => h.Trim()).ToArray();
        if (languages.Any(l => l.Length == 0)) { error = "empty language id in header"; return false; }
        // Compared without case like IndexOf, which could never reach the second of "en,EN".
        if (languages.Distinct(StringComparer.OrdinalIgnoreCase).Count() != languages.Length)
        {
            error = "duplicate language id in header";
            return false;
        }

        var texts = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            var key = row[0].Trim();
            // Skipped before the width check, so a row without a key may have any number of cells.
            if (key.Length == 0) continue;
            if (row.Count > languages.Length + 1)
            {
                // The number counts the rows TryReadRows kept, with the header as row 1; blank
                // lines are not counted.
                error = $"row {r + 1} (\"{key}\") has {row.Count - 1} texts for {languages.Length} languages";
                return false;
            }
            var values = new string[languages.Length];
            // A short row is padded: "play,Play" with two languages gives "Play" and "". Texts
            // keep their outer spaces, unlike keys and language ids.
            for (int i = 0; i < values.Length; i++) values[i] = i + 1 < row.Count ? row[i + 1] : "";
            // When a key is repeated, the last row wins.
            texts[key] = values;
        }
        if (texts.Count == 0) { error = "no keys"; return false; }
        table = new LocalizationTable(languages, texts);
        return true;
    }

    /// <summary>
    /// Reads in one pass, character by character; inside quotes, commas and line breaks are plain
    /// text. Each row it returns has at least one field, so TryParse can read row[0].
    /// </summary>
    static bool TryReadRows(string csv, out List<List<string>> rows, out string error)
    {
        rows = new List<List<string>>();
        error = "";
        var row = new List<string>();
        var field = new System.Text.StringBuilder();
        bool quoted = false, fieldStarted = false;
        for (int i = 0; i < csv.Length; i++)
        {
            char c = csv[i];
            if (quoted)
            {
                if (c == '"')
                {
                    // A doubled quote stands for one, and i++ steps over the second so that it
                    // does not close the field.
                    if (i + 1 < csv.Length && csv[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(c);
                continue;
            }
            switch (c)
            {
                // A quote opens a quoted field only at the field's start; later, as in 5"x, it
                // falls to the default case and is kept as text.
                case '"' when field.Length == 0 && !fieldStarted:
                    quoted = true;
                    fieldStarted = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    fieldStarted = false;
                    break;
                // Dropped so that "\r\n" ends a row just as "\n" does.
                case '\r':
                    break;
                case '\n':
                    row.Add(field.ToString());
                    field.Clear();
                    fieldStarted = false;
                    if (row.Count > 1 || row[0].Length > 0) rows.Add(row);
                    row = new List<string>();
                    break;
                default:
                    field.Append(c);
                    fieldStarted = true;
                    break;
            }
        }
        if (quoted) { error = "unclosed quote"; return false; }
        // The last row may lack a line break. If the text ends with one, only a single empty field
        // is left here, and the test below drops it.
        row.Add(field.ToString());
        if (row.Count > 1 || row[0].Length > 0) rows.Add(row);
        return true;
    }
}
