using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;

namespace Mirvane.Game.Services;

/// <summary>
/// Milestone and counted events (first open, level-ups by unlocked songs, ad views in rounded
/// counts, session count), sent to the same analytics service. The root holds the one instance.
/// </summary>
internal sealed class InstallAttribution : GameService
{
    public enum KEY
    {
        lvup = 0,
        video_ads = 1,
        interstitial_ads = 2,
        video_ads_click = 3,
        interstitial_ads_click = 4,
        banner_ad_click = 5,
        firstopen = 6,
        session = 7,
    }

    // Settings of the attribution SDK this stands in for; nothing reads them.
    public string iosAppId = "";
    public string appsFlyerKey = "";

    protected override void Awake() => this.StaysAsRootsOwn(static g => g.Attribution);

    public void TrackEvent(KEY k)
    {
        LogEvent(k.ToString());
        if (k == KEY.firstopen) TrackLvl();
    }

    /// <summary>"lvup_" + unlocked songs up to 10; beyond, "lvup_maxminus2" / "lvup_max" near the catalogue's end.</summary>
    public void TrackLvl()
    {
        int u = Game.Progress.SongUnlockCount();
        if (u <= 10) { LogEvent("lvup_" + u); return; }
        int total = Game.Catalogue.IsAlive() ? Game.Catalogue.songList.Count : 0;
        if (total == u + 2) LogEvent("lvup_maxminus2");
        else if (total == u) LogEvent("lvup_max");
    }

    public void TrackAd(KEY k)
    {
        LogEvent(k.ToString());
        LogEvent(k + "_" + GetCountNumber(k.ToString(), 5, 15));
    }

    public void TrackAdBanner(KEY k)
    {
        LogEvent(k.ToString());
        LogEvent(k + "_" + GetCountNumber(k.ToString(), 5, 5));
    }

    public void TrackSession() => LogEvent("session_" + GetCountNumber(nameof(KEY.session), 5, 15));

    public void LogEvent(string eventName)
    {
        try { Analytics.LogEvent(eventName); }
        catch (Exception e) { Log.Warning($"[AppsFlyerInit] event '{eventName}' not sent: {e.Message}"); }
    }

    /// <summary>
    /// Counts one more of <paramref name="k"/> and names the bucket: "1" the first time, "N" past
    /// <paramref name="max"/>, the count itself for "session", else the next multiple of
    /// <paramref name="N"/> above the count.
    /// </summary>
    public string GetCountNumber(string k, int N, int max)
    {
        int stored = Game.Settings.CountEvent(k);
        int c = stored + 1;
        if (stored == 0) return "1";
        if (c > max) return "N";
        if (k == nameof(KEY.session)) return c.ToString(CultureInfo.InvariantCulture);
        int step = N > 0 ? N : 1;
        return (c + step - c % step).ToString(CultureInfo.InvariantCulture);
    }
}
