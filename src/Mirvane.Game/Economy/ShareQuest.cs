using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Economy;

/// <summary>
/// The two daily share quests of the achievements: a share opens its page in the browser, and the
/// return to the game afterwards pays the record's reward and stores the time under the type's
/// name ("FB_SHARE", "TWITTER_SHARE"). A quest is offered again 86400 seconds after that time;
/// a clock set back before it waits the whole day from it.
/// </summary>
internal static class ShareQuest
{
    public const int WaitSeconds = 86400;
    public const string TweetPath = "/intent/tweet";
    public const string FacebookPath = "/sharer/sharer.php";

    public static bool IsShare(AchievementType type) => type is AchievementType.FB_SHARE or AchievementType.TWITTER_SHARE;

    /// <summary>The preference that holds the time of the last completed share.</summary>
    public static string Key(AchievementType type) => type.ToString();

    /// <summary>Seconds until the quest is offered again; 0 while it is.</summary>
    public static int SecondsLeft(GameServices game, AchievementType type)
    {
        // One reading of the clock: a quest never shared is exactly a day old, not a day less a tick.
        var now = game.Settings.LocalNow();
        double since = (now - game.Settings.GiftTime(Key(type), now)).TotalSeconds;
        if (since >= WaitSeconds) return 0;
        return Math.Max(1, (int)Math.Ceiling(WaitSeconds - Math.Max(0, since)));
    }

    public static bool IsAvailable(GameServices game, AchievementType type) => SecondsLeft(game, type) == 0;

    /// <summary>The row's countdown, "HH : MM : SS".</summary>
    public static string Countdown(int seconds)
        => string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    /// <summary>What the tweet says.</summary>
    public static string TweetText
    {
        get
        {
            var name = Application.ProductName;
            return "What an awesome trending music game! \nVery funny, exicting, and challenge!\nCheck it Out! \U0001F449" + name + "\U0001F448 \n#" + name.Replace(" ", "")
                + " #Playing #Free #Music #Game #Awesome #Fun #Trending #Trend #Lorvex";
        }
    }

    /// <summary>The page that shares the game for <paramref name="type"/>, on the hosts of the settings.</summary>
    public static string PageUrl(GameServices game, AchievementType type)
    {
        var settings = game.Settings;
        var link = Uri.EscapeDataString(settings.ShareLink());
        return type == AchievementType.TWITTER_SHARE
            ? settings.twitterHost.TrimEnd('/') + TweetPath + "?url=" + link + "&text=" + Uri.EscapeDataString(TweetText)
            : settings.facebookHost.TrimEnd('/') + FacebookPath + "?u=" + link;
    }
}
