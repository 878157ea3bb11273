namespace Mirvane.Engine;

/// <summary>
/// The localization table service: the text of a key in the current language, a
/// language-changed notification, and the parser that accepts or rejects a downloaded table.
/// A key without text gives the key itself and is logged once. Main thread only.
/// </summary>
public static class Localization
{
    static LocalizationTable? table;
    static string language = "en";
    static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>Raised after the current language or the table changed; labels refresh on it.</summary>
    public static event Action? LanguageChanged;

    public static LocalizationTable? Table => table;
    public static bool IsLoaded => table != null;

    /// <summary>Id of the current language (a header id of the table, "en", "id", ...).</summary>
    public static string CurrentLanguage => language;

    public static IReadOnlyList<string> Languages => table?.Languages ?? Array.Empty<string>();

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        if (table != null && table.TryGet(key, language, out var text)) return text;
        if (reportedMissing.Add(key))
            Log.Warning($"[Localization] no text for key \"{key}\" in language \"{language}\"");
        return key;
    }

    /// <summary>True when the table holds the key (in any language).</summary>
    public static bool HasKey(string key) => table?.ContainsKey(key) == true;

    /// <summary>Parses a table and, when it is accepted, makes it the current one. False leaves the current table in place.</summary>
    public static bool LoadTable(string? csv)
    {
        if (!LocalizationTable.TryParse(csv, out var parsed, out var error))
        {
            Log.Warning("[Localization] language table rejected: " + error);
            return false;
        }
        Use(parsed!);
        return true;
    }

    /// <summary>Makes a parsed table current; an unknown current language falls back to the table's first.</summary>
    public static void Use(LocalizationTable newTable)
    {
        table = newTable;
        reportedMissing.Clear();
        if (newTable.IndexOf(language) < 0) language = newTable.Languages[0];
        RaiseChanged();
    }

    /// <summary>Switches the language; false (and no change) for an id the table does not have.</summary>
    public static bool SetLanguage(string id)
    {
        if (table == null || table.IndexOf(id) < 0)
        {
            Log.Warning($"[Localization] unknown language \"{id}\"");
            return false;
        }
        var canonical = table.Languages[table.IndexOf(id)];
        if (canonical == language) return true;
        language = canonical;
        reportedMissing.Clear();
        RaiseChanged();
        return true;
    }

    /// <summary>Forgets the table and language (tests, a new host run).</summary>
    public static void Reset()
    {
        table = null;
        language = "en";
        reportedMissing.Clear();
    }

    static void RaiseChanged()
    {
        var handlers = LanguageChanged;
        if (handlers == null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { Log.Error("[Localization] language-changed handler failed: " + e.Message); }
        }
    }
}
