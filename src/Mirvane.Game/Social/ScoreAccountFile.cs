using System.Text.Json;
using Mirvane.Engine.Platform;

namespace Mirvane.Game.Social;

/// <summary>The game's registration on one score server: the secret token the server handed out once, and what it calls the player.</summary>
internal sealed record ScoreAccount(string Server, string AccountId, string PlayerId, string Token, string FriendCode, string Name);

/// <summary>
/// Keeps the registrations ("score-server.json" in the data folder), one per server and
/// account id, in a file only its owner may read or write: the token is as good as the player's
/// password on that server. Never logged. A damaged file reads as no registration (and is said so).
/// </summary>
internal sealed class ScoreAccountFile(string folder)
{
    public const string FileName = "score-server.json";

    public string Path => System.IO.Path.Combine(folder, FileName);

    /// <summary>The registrations kept; an empty list for a missing file, and for a damaged one with <paramref name="problem"/> saying why.</summary>
    public List<ScoreAccount> Read(out string? problem)
    {
        problem = null;
        if (!File.Exists(Path)) return new List<ScoreAccount>();
        try
        {
            var list = JsonSerializer.Deserialize<List<ScoreAccount>>(File.ReadAllBytes(Path));
            if (list == null || list.Any(a => a == null || string.IsNullOrEmpty(a.Token) || string.IsNullOrEmpty(a.Server)))
            {
                problem = "it holds no list of registrations";
                return new List<ScoreAccount>();
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return new List<ScoreAccount>();
        }
    }

    /// <summary>Adds (or replaces) the registration of its server and account id; the file is written whole, readable by its owner only.</summary>
    public void Save(ScoreAccount account)
    {
        var list = Read(out _);
        list.RemoveAll(a => a.Server == account.Server && a.AccountId == account.AccountId);
        list.Add(account);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(list);
        AtomicFile.Write(Path, bytes, OwnerOnly);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    static Stream OwnerOnly(string temp)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(temp, options);
    }
}
