using System.Globalization;
using System.Text;

namespace Mirvane.Shared;

/// <summary>
/// What a player name may look like, the same in the game (which makes the profile) and on the
/// score server (which refuses anything else): letters, digits, single spaces inside, and - _ . '
/// up to <see cref="MaxLength"/> characters.
/// </summary>
internal static class PlayerNameRules
{
    public const int MaxLength = 24;

    /// <summary>Null when the name is fine, else why not.</summary>
    public static string? Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "name is missing";
        if (name.Length > MaxLength) return $"name is longer than {MaxLength} characters";
        if (name != name.Trim()) return "name starts or ends with a space";
        if (name.Contains("  ", StringComparison.Ordinal)) return "name has two spaces in a row";
        foreach (var rune in name.EnumerateRunes())
            if (!Allowed(rune)) return $"name has a character that is not allowed (U+{rune.Value:X4})";
        return null;
    }

    /// <summary>
    /// The nearest allowed name: characters that are not allowed dropped (other white space
    /// becomes a space), runs of spaces made one, trimmed, and cut to <see cref="MaxLength"/>
    /// without splitting a character. Empty when nothing allowed is left.
    /// </summary>
    public static string Clean(string? name)
    {
        var kept = new StringBuilder();
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                if (kept.Length > 0 && kept[^1] != ' ') kept.Append(' ');
                continue;
            }
            if (!Allowed(rune)) continue;
            if (kept.Length + rune.Utf16SequenceLength > MaxLength) break;
            kept.Append(rune.ToString());
        }
        return kept.ToString().Trim();
    }

    static bool Allowed(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        bool letter = category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
        return letter || category == UnicodeCategory.DecimalDigitNumber || rune.Value is ' ' or '-' or '_' or '.' or '\'';
    }
}
