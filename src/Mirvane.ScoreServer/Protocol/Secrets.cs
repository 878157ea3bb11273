using System.Security.Cryptography;
using System.Text;

namespace Mirvane.ScoreServer;

/// <summary>Tokens, ids and friend codes. A token lives only in the reply that hands it out; the server keeps its hash.</summary>
public static class Secrets
{
    // No 0/O or 1/I/L: a code is read aloud and typed by hand.
    const string FriendAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int FriendCodeLength = 8;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewPlayerId() => Base64Url(RandomNumberGenerator.GetBytes(12));

    public static string NewFriendCode() => RandomNumberGenerator.GetString(FriendAlphabet, FriendCodeLength);

    /// <summary>SHA-256 is enough for a 256-bit random token: there is nothing to guess that a slow hash would protect.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string RunId(ReadOnlySpan<byte> replay) => Convert.ToHexString(SHA256.HashData(replay)).ToLowerInvariant();

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool LooksLikeFriendCode(string? code)
        => code is { Length: FriendCodeLength } && code.All(c => FriendAlphabet.Contains(c));
}
