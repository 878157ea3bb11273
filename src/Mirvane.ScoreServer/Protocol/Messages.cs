using System.Text.Json;
using Mirvane.ScoreServer.Storage;

namespace Mirvane.ScoreServer;

// The JSON bodies of the protocol (camelCase on the wire).

public sealed record RegisterRequest(string? Name, string? AccountId);
public sealed record RegisterReply(string Token, string Player, string Name, string FriendCode);
public sealed record ProfileReply(string Player, string Name, string FriendCode);

/// <summary>A run: the update paths exactly as the game builds them, and the replay file in base64.</summary>
public sealed record RunRequest(Dictionary<string, JsonElement>? Paths, string? Replay);
public sealed record RunReply(string RunId, string Board, long Score, long Best, long Place, long Total, long TotalPlace, bool Duplicate);

public sealed record FriendRequest(string? Code);
public sealed record FriendReply(string Player, string Name, bool Added);

public sealed record Entry(long Place, string Player, string Name, long Score)
{
    public static Entry From(BoardEntry e) => new(e.Place, e.Player, e.Name, e.Score);
}
public sealed record BoardReply(string Board, List<Entry> Entries);
public sealed record PlaceReply(string Board, long Place, long Score, List<Entry> Around);

public sealed record ErrorReply(string Error, string Message);
public sealed record HealthReply(string Status, string Database);
