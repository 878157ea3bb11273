namespace Mirvane.ScoreServer;

/// <summary>What a name, an account id and a board id may look like; everything else is refused before it reaches the database.</summary>
public static class Validation
{
    public const int MaxNameLength = Shared.PlayerNameRules.MaxLength;
    public const int MaxAccountIdLength = 64;
    public const int MaxBoardLength = 64;

    /// <summary>Null when the name is fine, else why not (the rules the game makes its profile names by).</summary>
    public static string? CheckName(string? name) => Shared.PlayerNameRules.Check(name);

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
