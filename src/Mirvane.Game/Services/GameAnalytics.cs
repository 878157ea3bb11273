using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;

namespace Mirvane.Game.Services;

/// <summary>
/// Turns game happenings into analytics events. Every call is a one-way notification: nothing
/// waits for it, and a failure of the analytics service changes no game behaviour. The root holds
/// the one instance.
/// </summary>
internal sealed class GameAnalytics
{
    readonly GameServices game;

    public GameAnalytics(GameServices game) => this.game = game;

    /// <summary>A new parameter set; with <paramref name="includeScreen"/> it holds "location".</summary>
    public Dictionary<string, object?> GetDefaultParam(bool includeScreen)
    {
        var param = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (includeScreen) param["location"] = game.Settings.IsAlive() ? game.Settings.GetCurrentLocation() : nameof(ScreenLocation.POPUP_CLOSE);
        return param;
    }

    public void FireEvent(GameEvent type, Dictionary<string, object?>? data = null) => Send(type.ToString(), data);

    public void ButtonClick(GameEvent type) => Send(type.ToString(), null);

    /// <summary>An item of the free-video popup was pressed: "Force" while the popup was pushed on the player, with the item's type.</summary>
    public void FreeVideoClick(bool forced, string itemType)
        => Send((forced ? GameEvent.FreeVideo_Click_Force : GameEvent.FreeVideo_Click_Normal).ToString(), new Dictionary<string, object?> { ["Type"] = itemType });

    public void FireString(string name) => Send(name, null);

    public void PreviewSong_Click(string songName)
        => Send(nameof(GameEvent.PreviewSong), new() { ["SongName"] = Util.SongToBoardId(songName) });

    public void ChangeTheme(int themeid)
        => Send(nameof(GameEvent.Change_Theme), new() { ["ThemeID"] = themeid });

    /// <summary><paramref name="type"/> 0 is the friends board, any other the global board.</summary>
    public void Rank_View(int type, string boardID)
        => Send((type == 0 ? GameEvent.Friend_Rank_View : GameEvent.Global_Rank_View).ToString(),
            new() { ["SongName"] = Util.SongToBoardId(boardID) });

    /// <summary>2 = added by video, 3 = by diamonds, anything else free.</summary>
    public void LocalSongAdd(int type)
        => Send(nameof(GameEvent.LocalSong_Add), new() { ["Type"] = type == 2 ? "Video" : type == 3 ? "Diamond" : "Free" });

    /// <summary>Rewarded ad: "rad_" + what happened, with the reward purpose; then the counted ad event.</summary>
    public void Rad(ClickImpression ci, Enum type)
    {
        var param = GetDefaultParam(true);
        param["reward"] = type;
        Send("rad_" + ci, param);
        game.Attribution.TrackAd(ci == ClickImpression.impression ? InstallAttribution.KEY.video_ads : InstallAttribution.KEY.video_ads_click);
    }

    /// <summary>Interstitial: "fad_" + what happened; then the counted ad event.</summary>
    public void Fad(ClickImpression ci)
    {
        Send("fad_" + ci, GetDefaultParam(true));
        game.Attribution.TrackAd(ci == ClickImpression.impression ? InstallAttribution.KEY.interstitial_ads : InstallAttribution.KEY.interstitial_ads_click);
    }

    public void IAP_Impression() => Send("iap_" + ClickImpression.impression, GetDefaultParam(false));

    public void IAP_Click(string pack_id, string pack_name, string price)
        => Send("iap_" + ClickImpression.click, new() { ["item_id"] = pack_id, ["item_name"] = pack_name, ["item_price"] = price });

    /// <summary>A song event; a local song is reported only as "local_song".</summary>
    public void Song(SongStatus st, Song song, float song_time, int count, PlayCost cost)
    {
        var param = GetDefaultParam(false);
        bool isLocal = game.Catalogue.IsAlive() && game.Catalogue.IsLocalSong(song.path);
        if (isLocal)
        {
            param["song_id"] = "local_song";
        }
        else
        {
            param["song_id"] = song.path;
            param["item_name"] = song.name;
            param["song_unlock"] = song.type;
        }
        if (song_time > 0f) param["song_time"] = song_time;
        if (st == SongStatus.song_revival)
        {
            param["revival_times"] = count.ToString(CultureInfo.InvariantCulture);
            param["revival_cost"] = cost;
        }
        else if (st == SongStatus.song_retry)
        {
            param["retry_times"] = count.ToString(CultureInfo.InvariantCulture);
            param["retry_cost"] = cost;
        }
        Send(st.ToString(), param);
    }

    public void Currency_Income(IncomeType income_type, int income_value)
        => Send("currency_income", new() { ["item_source"] = income_type, ["item_value"] = income_value.ToString(CultureInfo.InvariantCulture) });

    /// <summary>A purchase; the value is reported negated (diamonds spent).</summary>
    public void Item_Buy(BuyType item_type, string item_name, int item_value, string? item_id = null)
    {
        var param = GetDefaultParam(false);
        param["item_type"] = item_type;
        param["item_name"] = item_name;
        param["item_value"] = (-item_value).ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(item_id)) param["item_id"] = item_id;
        Send("item_buy", param);
    }

    public void Item_Usage(BuyType item_type, string item_name)
    {
        var param = GetDefaultParam(true);
        param["item_type"] = item_type;
        param["item_name"] = item_name;
        Send("item_usage", param);
    }

    /// <summary>A tutorial event; only "tutorial_finish" carries the run's figures.</summary>
    public void Tutorial(string name, float total_time = 0f, int score = 0, int stars = 0, int revival_times = 0, int retry_times = 0)
    {
        var param = GetDefaultParam(false);
        if (name == "tutorial_finish")
        {
            param["total_time"] = total_time;
            param["score"] = score;
            param["stars"] = stars;
            param["revival_times"] = revival_times;
            param["retry_times"] = retry_times;
        }
        Send(name, param);
    }

    public void Screen(ScreenLocation name) => Send("screen", new() { ["item_name"] = name });

    /// <summary>The A/B test name + "B" for the new case, else + "A"; only while a test is active.</summary>
    public void ABTest()
    {
        var config = game.Settings;
        if (!config.IsAlive() || !config.activeABTest) return;
        Send(config.abTestName + (config.IsABTestNew() ? "B" : "A"), null);
    }

    public void Start_Session()
    {
        Send("session", new()
        {
            ["country"] = SafeCountry(),
            ["start_time"] = Now().ToString(CultureInfo.InvariantCulture),
        });
        game.Attribution.TrackSession();
    }

    /// <summary>Reports the session stored at the last pause, once (the stored duration is consumed).</summary>
    public void End_Session()
    {
        if (!game.Settings.TakeStoredSession(out float duration, out float play)) return;
        Send("session", new()
        {
            ["country"] = SafeCountry(),
            ["duration"] = duration.ToString(CultureInfo.InvariantCulture),
            ["play"] = play.ToString(CultureInfo.InvariantCulture),
            ["end_time"] = Now().ToString(CultureInfo.InvariantCulture),
        });
    }

    public void LogEvent(string name, Dictionary<string, object?>? param) => Send(name, param);

    DateTime Now() => game.Settings.IsAlive() ? game.Settings.Now() : DateTime.Now;

    /// <summary>Device name sent as "country" with the session events, as the music player reports it.</summary>
    string SafeCountry()
    {
        try { return game.Music.IsAlive() ? game.Music.GetDeviceCountry() : DeviceModel.Name; }
        catch (Exception e) { Log.Warning("[AnalyticHelper] device name unavailable: " + e.Message); return ""; }
    }

    static void Send(string name, Dictionary<string, object?>? param)
    {
        try { Analytics.LogEvent(name, param); }
        catch (Exception e) { Log.Warning($"[AnalyticHelper] event '{name}' not sent: {e.Message}"); }
    }
}
