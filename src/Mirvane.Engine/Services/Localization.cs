namespace Mirvane.Engine.Services;

/// <summary>
/// The localization table service: the text of a key in the current language, a
/// language-changed notification, and the parser that accepts or rejects a downloaded table.
/// A key without text gives the key itself and is logged once. Main thread only; the table
/// and language belong to the current world's app.
/// </summary>
public static class Localization
{
    sealed class State
    {
        public LocalizationTable? Table;
        public string Language = "en";
        public readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
        // A list, not a multicast delegate: labels subscribe as they are shown and leave as they are
        // hidden, and each change of a delegate would copy the whole list of hundreds of labels.
        public readonly List<Action> LanguageChanged = new();
        public int Changes;
    }

    static State S => World.Current.App.Slots.Get(static () => new State());

    /// <summary>Raised after the current language or the table changed; labels refresh on it.</summary>
    public static event Action? LanguageChanged
    {
        add { if (value != null) S.LanguageChanged.Add(value); }
        remove
        {
            if (value == null) return;
            var list = S.LanguageChanged;
            int at = list.LastIndexOf(value);
            if (at >= 0) list.RemoveAt(at);
        }
    }

    public static LocalizationTable? Table => S.Table;
    public static bool IsLoaded => S.Table != null;

    /// <summary>Id of the current language (a header id of the table, "en", "id", ...).</summary>
    public static string CurrentLanguage => S.Language;

    public static IReadOnlyList<string> Languages => S.Table?.Languages ?? Array.Empty<string>();

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        var s = S;
        if (s.Table != null && s.Table.TryGet(key, s.Language, out var text)) return text;
        if (s.ReportedMissing.Add(key))
            Log.Warning($"[Localization] no text for key \"{key}\" in language \"{s.Language}\"");
        return key;
    }

    /// <summary>True when the table holds the key (in any language).</summary>
    public static bool HasKey(string key) => S.Table?.ContainsKey(key) == true;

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
        var s = S;
        s.Table = newTable;
        s.ReportedMissing.Clear();
        if (newTable.IndexOf(s.Language) < 0) s.Language = newTable.Languages[0];
        RaiseChanged(s);
    }

    /// <summary>Switches the language; false (and no change) for an id the table does not have.</summary>
    public static bool SetLanguage(string id)
    {
        var s = S;
        var table = s.Table;
        if (table == null || table.IndexOf(id) < 0)
        {
            Log.Warning($"[Localization] unknown language \"{id}\"");
            return false;
        }
        var canonical = table.Languages[table.IndexOf(id)];
        if (canonical == s.Language) return true;
        s.Language = canonical;
        s.ReportedMissing.Clear();
        RaiseChanged(s);
        return true;
    }

    /// <summary>Forgets the table and language (tests, a new host run).</summary>
    public static void Reset()
    {
        var s = S;
        s.Table = null;
        s.Language = "en";
        s.ReportedMissing.Clear();
        s.Changes++;
    }

    /// <summary>How many times the language or the table changed (a label hidden meanwhile knows it must catch up).</summary>
    public static int Changes => S.Changes;

    static void RaiseChanged(State s)
    {
        s.Changes++;
        if (s.LanguageChanged.Count == 0) return;
        // A handler may subscribe or leave while the others run: they run from a copy.
        foreach (var handler in s.LanguageChanged.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Log.Error("[Localization] language-changed handler failed: " + e.Message); }
        }
    }
}
