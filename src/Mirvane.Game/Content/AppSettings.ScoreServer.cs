using Mirvane.Engine;

namespace Mirvane.Game.Content;

/// <summary>The score server the online boards talk to: none until the player (or --score-server) sets one.</summary>
internal partial class AppSettings
{
    public const string ScoreServerKey = "score_server";
    public const string ScoreQueueKey = "score_queue", ScoreQueueDamagedKey = "score_queue_damaged";

    /// <summary>The runs waiting for a score server's answer, as one JSON list; empty when none wait.</summary>
    public string ScoreQueueText => Prefs.GetString(ScoreQueueKey, "");

    /// <summary>Keeps the waiting runs' list (empty text forgets it).</summary>
    public void StoreScoreQueue(string text)
    {
        if (text.Length == 0) Prefs.DeleteKey(ScoreQueueKey);
        else Prefs.SetString(ScoreQueueKey, text);
    }

    /// <summary>A list that cannot be read is kept aside for a look later, and the queue starts empty.</summary>
    public void SetScoreQueueAside(string text)
    {
        Prefs.SetString(ScoreQueueDamagedKey, text);
        Prefs.DeleteKey(ScoreQueueKey);
    }

    /// <summary>The server's base address ("http://host:port/"), or empty: then the boards show only the player's own runs.</summary>
    public string ScoreServerUrl => NormalizeScoreServer(Prefs.GetString(ScoreServerKey, "")) ?? "";

    /// <summary>Keeps <paramref name="url"/> as the score server (empty or "none" forgets it); false, and nothing kept, for an address that is not http(s).</summary>
    public bool SetScoreServerUrl(string? url)
    {
        string text = (url ?? "").Trim();
        if (text.Length == 0 || text.Equals("none", StringComparison.OrdinalIgnoreCase))
        {
            Prefs.DeleteKey(ScoreServerKey);
            return true;
        }
        if (NormalizeScoreServer(text) is not { } normal) return false;
        Prefs.SetString(ScoreServerKey, normal);
        return true;
    }

    /// <summary>An absolute http(s) address without query or fragment, ending in "/"; null for anything else.</summary>
    public static string? NormalizeScoreServer(string? text)
    {
        if (!Uri.TryCreate((text ?? "").Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0 || uri.Host.Length == 0) return null;
        string s = uri.GetLeftPart(UriPartial.Path);
        return s.EndsWith('/') ? s : s + "/";
    }
}
