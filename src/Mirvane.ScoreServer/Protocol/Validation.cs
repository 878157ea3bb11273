using System.Globalization;
using System.Text;

namespace Mirvane.ScoreServer;

/// <summary>What a name, an account id and a board id may look like; everything else is refused before it reaches the database.</summary>
public static class Validation
{
    public const int MaxNameLength = 24;
    public const int MaxAccountIdLength = 64;
    public const int MaxBoardLength = 64;

    /// <summary>Null when the name is fine, else why not. Letters, digits, spaces inside, and - _ . '</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "name is missing";
        if (name.Length > MaxNameLength) return $"name is longer than {MaxNameLength} characters";
        if (name != name.Trim()) return "name starts or ends with a space";
        if (name.Contains("  ")) return "name has two spaces in a row";
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            bool letter = category is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            bool digit = category == UnicodeCategory.DecimalDigitNumber;
            if (!letter && !digit && rune.Value is not (' ' or '-' or '_' or '.' or '\''))
                return $"name has a character that is not allowed (U+{rune.Value:X4})";
        }
        return null;
    }

    public static string? CheckAccountId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "accountId is missing";
        if (id.Length > MaxAccountIdLength) return $"accountId is longer than {MaxAccountIdLength} characters";
        return id.All(IsIdChar) ? null : "accountId may hold only A-Z a-z 0-9 - _ .";
    }

    /// <summary>"Total" or a song's board id (its file name without ".mp3").</summary>
    public static bool IsBoardId(string? board)
        => !string.IsNullOrEmpty(board) && board.Length <= MaxBoardLength && board.All(c => IsIdChar(c) || c == ' ')
           && board == board.Trim() && board != "." && board != "..";

    static bool IsIdChar(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.';
}
