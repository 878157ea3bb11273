/*
 * Checks the settings object that keeps sessions, switches, A/B groups, gift dates and screen
 * locations, and the component that keeps one object per name across scenes. GameFixture supplies
 * the game, a clock set by hand and the list of reported events. Most tests write preferences,
 * call Start, move the clock or send pause and quit, then read back preferences and events. Order
 * matters: stored values are read at the start, so they have to be written before it, and
 * ClearEvents cuts off the events of the launch.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Tests.Content;

public sealed class AppSettingsTests : IDisposable
{
    readonly GameFixture fx = new();

    /// <summary>
    /// Moving the fixture's clock runs no frame, so a test can let minutes pass between two calls
    /// without anything else happening.
    /// </summary>
    DateTime Now { get => fx.Clock.Now; set => fx.Clock.Now = value; }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads the settings without starting the game, for tests that need only stored values or
    /// single calls.
    /// </summary>
    AppSettings Settings => fx.Game.Settings;

    /// <summary>
    /// The setup has to be registered before fx.Start, so that the start already sees the changed
    /// fields.
    /// </summary>
    AppSettings Start(Action<AppSettings>? setup = null)
    {
        if (setup != null) fx.Configure(setup);
        return fx.Start().Settings;
    }

    /// <summary>
    /// Only whole minutes count, because the test adds 59 seconds to each case. 30:59 is still 30
    /// and keeps session 1, while 31:59 is 31, more than 30, and opens session 2.
    /// </summary>
    [Theory]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    public void A_resume_more_than_thirty_whole_minutes_after_a_pause_starts_a_new_session(int minutes, int expectedSession)
    {
        var c = Start();
        Assert.Equal(1, c.sessionID);
        Assert.Equal(new[] { "session", "session_1" }, fx.EventNames);
        fx.ClearEvents();

        Now = Now.AddMinutes(10);
        fx.Host.Pause(true);
        Assert.Equal(600f, Prefs.GetFloat("Session_Duration"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0f, Prefs.GetFloat("Session_Play", -1f));

        Now = Now.AddMinutes(minutes).AddSeconds(59);
        fx.Host.Pause(false);
        Assert.Equal(expectedSession, c.sessionID);
        Assert.Equal(expectedSession, Prefs.GetInt("Session_ID"));
        if (expectedSession == 1)
        {
            Assert.Empty(fx.Events);
            return;
        }
        // The first event closes the old session, the second opens the new one and the third
        // carries its number.
        Assert.Equal(new[] { "session", "session", "session_2" }, fx.EventNames);
        var end = fx.Events[0];
        Assert.Equal("600", end["duration"]);
        Assert.Equal("0", end["play"]);
        Assert.True(end.Has("end_time") && end.Has("country"));
        Assert.True(fx.Events[1].Has("start_time"));
        Assert.False(Prefs.HasKey("Session_Duration")); // consumed by the end event
        Assert.Equal(0f, c.sessionDuration);
    }

    [Fact]
    public void Session_time_adds_up_over_pauses_within_a_session()
    {
        var c = Start();
        c.AddPlayDuration(42f);
        Now = Now.AddSeconds(100);
        fx.Host.Pause(true);
        Now = Now.AddMinutes(5);
        fx.Host.Pause(false);
        Now = Now.AddSeconds(50);
        fx.Host.Pause(true);
        // 100 s before the first pause and 50 s after the resume make 150. The five minutes away
        // are not counted, and they are too short to start a new session.
        Assert.Equal(150f, Prefs.GetFloat("Session_Duration"));
        Assert.Equal(42f, Prefs.GetFloat("Session_Play"));
    }

    [Fact]
    public void Every_launch_counts_sessions_from_one_and_reports_the_last_stored_one()
    {
        // These values stand for a run that ended without reporting its session. The launch
        // reports them in its first event, but does not carry on from number 9.
        Prefs.SetFloat("Session_Duration", 77f);
        Prefs.SetFloat("Session_Play", 12.5f);
        Prefs.SetInt("Session_ID", 9);
        var c = Start();
        Assert.Equal(1, c.sessionID);
        var end = fx.Events[0];
        Assert.Equal(("session", "77", "12.5"), (end.Name, end["duration"], end["play"]));
    }

    [Fact]
    public void A_B_group_is_drawn_once_and_kept()
    {
        var groups = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            Rng.InitState(seed);
            // Deleting the stored group forces a new draw for each seed. The five repeats further
            // down must then return the stored group and not draw again.
            Prefs.DeleteKey("ABTest_opcolors");
            int g = Settings.GetABTestID(2, "colors");
            Assert.InRange(g, 1, 2);
            groups.Add(g);
            for (int i = 0; i < 5; i++) Assert.Equal(g, Settings.GetABTestID(2, "colors"));
            Assert.Equal(g, Prefs.GetInt("ABTest_opcolors"));
        }
        // Over 40 seeds both groups must come up. This would catch a draw that gives the same
        // group each time.
        Assert.Equal(2, groups.Count);
    }

    /// <summary>
    /// The cases show what wins: a switch that is off gives the old case even with B forced, a
    /// forced A or B beats the stored group, and only Auto follows the group, where 2 means new.
    /// </summary>
    [Theory]
    [InlineData(false, ABTestCase.B, 2, false)]
    [InlineData(true, ABTestCase.B, 1, true)]
    [InlineData(true, ABTestCase.A, 2, false)]
    [InlineData(true, ABTestCase.Auto, 2, true)]
    [InlineData(true, ABTestCase.Auto, 1, false)]
    public void The_new_case_follows_the_switch_the_forced_case_or_the_drawn_group(bool active, object testCase, int storedGroup, bool expected)
    {
        var testCaseValue = (ABTestCase)testCase;
        Prefs.SetInt("ABTest_opnewui", storedGroup);
        var settings = Start(c => { c.activeABTest = active; c.abTestName = "newui"; c.testCase = testCaseValue; });
        Assert.Equal(expected, settings.IsABTestNew());
        fx.ClearEvents();
        fx.Game.Analytics.ABTest();
        // The event's name is the test's name plus the letter, such as "newuiB". With the switch
        // off nothing is reported.
        Assert.Equal(active ? new[] { "newui" + (expected ? "B" : "A") } : Array.Empty<string>(), fx.EventNames);
    }

    [Fact]
    public void Switches_load_from_preferences_and_each_write_stores_key_and_field()
    {
        Prefs.SetInt("music", 0);
        Prefs.SetInt("noads", 1);
        var c = Start();
        Assert.False(c.musicIsOn);
        // No value is stored for sound, so this is the default, while music and noads come from
        // the preferences written before the start.
        Assert.True(c.soundIsOn);
        Assert.True(c.isNoAds);

        c.SetMusicOn();
        c.SetSoundOff();
        Assert.True(c.musicIsOn && c.MusicIsOn() && Prefs.GetInt("music") == 1);
        Assert.False(c.soundIsOn || c.SoundIsOn());
        // The default of 5 shows that a 0 was really written, since a missing key would give 5.
        Assert.Equal(0, Prefs.GetInt("sound", 5));
    }

    [Fact]
    public void The_debug_build_has_no_ads_and_clean_data_erases_everything_first()
    {
        Prefs.SetInt("music", 0);
        Prefs.SetString("bestscoreX", "kept?");
        var c = Start(c => { c.cleanDataOnFirst = true; c.isDebug = true; });
        Assert.True(c.isNoAds);
        // Music was stored as off. It is on again because the erasing comes before the switches
        // are loaded.
        Assert.True(c.musicIsOn);
        Assert.False(Prefs.HasKey("bestscoreX"));
    }

    [Fact]
    public void A_second_settings_object_removes_itself()
    {
        var first = Start();
        var second = fx.Create<AppSettings>();
        fx.Host.Step();
        Assert.Same(first, fx.Game.Settings);
        Assert.False(second.IsAlive());
        // The surplus object must not have opened another session on its way out.
        Assert.Equal(1, first.sessionID);
    }

    [Fact]
    public void Stored_settings_keep_their_defaults_until_written()
    {
        var settings = Settings;
        Assert.Equal("4.0", settings.GetDataVersion());
        Assert.Equal("2.0", settings.GetLanguageVersion());
        Assert.Equal("", settings.GetLanguageID());
        Assert.True(settings.IntroIsOn());
        Assert.True(settings.FreeAddSongIsOn());
        Assert.False(settings.isTutorialAdOn());
        Assert.Equal(-1, settings.GetDailyGiftNumber());

        settings.SetDataVersion("4.1");
        settings.SetLanguageID("id");
        settings.SetIntroOff();
        settings.SetFreeAddSongOff();
        settings.SetTutorialAdOn();
        settings.SetWrongPlay("LATE");
        // Values are compared as one tuple, so a setter that overwrote another setting's key would
        // show up here.
        Assert.Equal(("4.1", "id", false, false, true, "LATE"),
            (settings.GetDataVersion(), settings.GetLanguageID(), settings.IntroIsOn(), settings.FreeAddSongIsOn(), settings.isTutorialAdOn(), settings.GetWrongPlay()));
    }

    [Fact]
    public void Gift_dates_default_to_yesterday_and_round_trip()
    {
        var settings = Settings;
        // With nothing stored, the date is exactly one day before the fixture's clock, which
        // stands still between the two reads.
        Assert.Equal(Now.AddDays(-1), settings.TextToDate(settings.GetDailyGiftDate()));
        Assert.Equal(Now.AddDays(-1), settings.TextToDate(settings.GetGiftTime("hourlygift_time")));
        // The odd seconds are there on purpose: a text form that dropped them would not give the
        // same time back.
        var claimed = new DateTime(2026, 2, 27, 8, 30, 15);
        settings.SetDailyGift(3, claimed);
        settings.SetGiftTime("hourlygift_time", claimed.AddHours(1));
        Assert.Equal((3, claimed), (settings.GetDailyGiftNumber(), settings.TextToDate(settings.GetDailyGiftDate())));
        Assert.Equal(claimed.AddHours(1), settings.TextToDate(settings.GetGiftTime("hourlygift_time")));
    }

    [Fact]
    public void The_location_is_the_popup_while_one_is_open_and_every_change_is_reported()
    {
        var settings = Start();
        fx.ClearEvents();
        settings.SetCurrentLocation(ScreenLocation.HOME, 0);
        Assert.Equal("HOME", settings.GetCurrentLocation());
        settings.SetCurrentLocation(ScreenLocation.SHOP, 1);
        Assert.Equal("SHOP", settings.GetCurrentLocation());
        // The third call names no screen, yet HOME comes back. The popup is therefore held apart
        // from the screen beneath it, and closing it uncovers the older value.
        settings.SetCurrentLocation(ScreenLocation.POPUP_CLOSE, true);
        Assert.Equal("HOME", settings.GetCurrentLocation());
        Assert.Equal(new object?[] { "HOME", "SHOP", "POPUP_CLOSE" }, fx.Events.Select(e => e["item_name"]));
        Assert.All(fx.Events, e => Assert.Equal("screen", e.Name));
    }

    [Fact]
    public void Ads_are_allowed_after_two_songs_or_the_tutorial_else_only_in_a_run_with_enough_stars()
    {
        // A level of 100 one-second beats.
        var w = new Level.LevelTestWorld(bpm: 60f, startTime: 0f, seconds: 100f);
        var settings = w.Game.Settings;
        // A count of 2 is not enough by itself and 3 is, so the stars of the current run decide
        // until the count passes 2.
        Prefs.SetInt("SongUnlockCount", 2);
        for (int i = 0; i < 40; i++) w.Run.Score.Land(true, 5); // one star
        Assert.False(settings.isAdAvailable());
        for (int i = 0; i < 20; i++) w.Run.Score.Land(true, 5); // two stars = Tutorial_AdsStar
        Assert.True(settings.isAdAvailable());
        // The step after Destroy lets the run disappear. The count is still 2, so the answer falls
        // back to false although two stars had been reached.
        GameObject.Destroy(w.Controller.GameObject);
        w.Host.Step();
        Assert.False(settings.isAdAvailable()); // no run
        Prefs.SetInt("SongUnlockCount", 3);
        Assert.True(settings.isAdAvailable());
        // Back at a count too low to allow ads, with no run either, so only the tutorial switch
        // can give the true below.
        Prefs.SetInt("SongUnlockCount", 1);
        settings.SetTutorialAdOn();
        Assert.True(settings.isAdAvailable());
    }

    [Fact]
    public void Notification_texts_are_prepared_once()
    {
        Settings.ScheduleNotification();
        Assert.Equal(1, Prefs.GetInt("SetupNotification"));
        // The 5 is a marker. A second preparation would write 1 over it.
        Prefs.SetInt("SetupNotification", 5);
        Settings.ScheduleNotification();
        Assert.Equal(5, Prefs.GetInt("SetupNotification"));
    }

    /// <summary>
    /// Keeps the addresses in a list, so that no browser opens during the tests.
    /// </summary>
    sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<Uri> Opened = new();
        public void Launch(Uri address) => Opened.Add(address);
    }

    [Fact]
    public void The_store_address_carries_the_package_id_on_the_configured_host()
    {
        Assert.Equal("https://play.google.com/store/apps/details?id=" + Application.Identifier, Settings.GetAppUrl());
        // The host ends in a slash here, and the result must still have only one between host and
        // path.
        Settings.storeHost = "https://store.example.org/";
        Assert.Equal("https://store.example.org/store/apps/details?id=" + Application.Identifier, Settings.GetAppUrl());
    }

    [Fact]
    public void Rate_us_plays_the_click_opens_the_store_page_remembers_the_prompt_and_reports_the_button()
    {
        // Before, rate-us only wrote its address to the log: no click, no browser.
        fx.Configure<SoundEffects>(s => s.click = new AudioClip("click", new float[4410], 1, 44100));
        var settings = Start();
        var played = new List<string>();
        fx.Game.Sounds.Played += played.Add;
        var launcher = new RecordingLauncher();
        Browser.Launcher = launcher;
        // Browser.Launcher is static, so it is reset even when the call throws. Otherwise later
        // tests would keep using this recorder.
        try { settings.RateUs(); }
        finally { Browser.Launcher = null; }

        Assert.Equal(new[] { new Uri(settings.GetAppUrl()) }, launcher.Opened);
        Assert.Equal(new[] { "click" }, played);
        Assert.Equal(1, fx.Game.Sounds.sfxSource!.OneShotCount);
        Assert.Equal(99, Prefs.GetInt("RateLater"));
        Assert.Contains("Button_Rate_Us", fx.EventNames);
    }

    [Theory]
    [InlineData(false, "90")]
    [InlineData(true, "60")] // the time spent away before the close is not counted
    public void Closing_the_window_ends_the_session_once_as_leaving_the_app_does(bool leftFirst, string duration)
    {
        // Before, a close sent quit without a pause: nothing was stored and no end of session was ever reported.
        var c = Start();
        c.AddPlayDuration(30f);
        fx.ClearEvents();
        if (leftFirst)
        {
            Now = Now.AddSeconds(60);
            fx.Host.Pause(true);
            Now = Now.AddMinutes(10);
        }
        else Now = Now.AddSeconds(90);

        fx.Host.World.SendApplicationQuit();
        // The second quit must add nothing: the stored duration is used up by the first, and only
        // one end of session may be reported.
        fx.Host.World.SendApplicationQuit();

        var end = fx.Single("session");
        Assert.Equal((duration, "30"), ((string?)end["duration"], (string?)end["play"]));
        // The end time is the moment of the close. After leaving first, that is ten minutes later
        // than the pause at which the counted 60 s stopped.
        Assert.Equal(AppSettings.DateToText(Now), end["end_time"]);
        Assert.False(Prefs.HasKey("Session_Duration"));

        // The next launch starts its session without reporting the old one again.
        fx.ClearEvents();
        fx.Restart();
        fx.Host.Step();
        // Two events and not three: a duration still in the preferences would put another end of
        // session in front.
        Assert.Equal(new[] { "session", "session_2" }, fx.EventNames);
        Assert.True(fx.Events[0].Has("start_time"));
    }

    // An ads side whose banner failed or showed; nothing else is asked of it here.
    sealed class BannerAds(bool failed) : IAds
    {
        public BannerStatus GetBannerStatus() => failed ? BannerStatus.FAILED : BannerStatus.SHOWED;
        public bool ShowRewardAds(RewardPurpose purpose, Transform? source = null, bool wait = true) => false;
        public void RequestInterstitialVideo() { }
        public void ShowInterstitial() { }
        public void ShowInterstitialVideo(RewardPurpose purpose) { }
        public void ShowBanner() { }
        public void HideBanner() { }
        public void OpenPrivacyOptions() { }
        public void OpenPrivacyPolicyURL() { }
        public bool IsShowingFullScreen => false;
        public bool HandleBackKey() => false;
        public void ToggleGameActivities(bool isPause) { }
    }

    [Theory]
    [InlineData(false, 80f)]
    [InlineData(true, 0f)]
    public void The_song_list_keeps_room_for_the_banner_unless_it_failed(bool failed, float bottom)
    {
        fx.Ads = new BannerAds(failed);
        var screen = new GameObject("SongListScreen");
        var list = new GameObject("ScrollView ListSong");
        list.Transform.SetParent(screen.Transform);
        var rect = list.AddComponent<RectTransform>().Stretch(0f, 20f, 0f, 30f);
        // An edge is the anchored position plus or minus the height's share on that side of the
        // pivot. At y 10, height 40 and pivot 0.5, the top is 30 and the bottom -10.
        float top = rect.AnchoredPosition.Y + rect.SizeDelta.Y * (1f - rect.Pivot.Y);

        Settings.UpdateBannerContent(screen.Transform);

        Assert.Equal(bottom, rect.AnchoredPosition.Y - rect.SizeDelta.Y * rect.Pivot.Y, 3);
        // Only the bottom edge may move. Changing the height alone would shift the top as well,
        // unless the position is corrected to match the pivot.
        Assert.Equal(top, rect.AnchoredPosition.Y + rect.SizeDelta.Y * (1f - rect.Pivot.Y), 3);
    }
}

/// <summary>
/// Checks that PersistentByName keeps the first object of each name through a scene change, and
/// that its table of names belongs to one world.
/// </summary>
public sealed class PersistentByNameTests : IDisposable
{
    readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_first_object_of_a_name_stays_across_scenes_and_a_later_one_goes_at_once()
    {
        var first = fx.Create<PersistentByName>(name: "EventSystem");
        var second = fx.Create<PersistentByName>(name: "EventSystem");
        var other = fx.Create<PersistentByName>(name: "Music");
        // Checked before any step is run. Two active objects of one name would otherwise share the
        // rest of this frame.
        Assert.False(second.GameObject.ActiveSelf); // gone before the frame ends
        Assert.Same(first.GameObject, PersistentByName.Of(fx.Host.World)["EventSystem"]);
        Assert.Same(other.GameObject, PersistentByName.Of(fx.Host.World)["Music"]);

        // The scene is registered with an empty builder, so whatever is alive after the load was
        // carried over and not created by it.
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        fx.Host.Step(2);
        Assert.True(first.IsAlive() && other.IsAlive());
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void Each_world_keeps_its_own_names()
    {
        fx.Create<PersistentByName>(name: "EventSystem");
        // The restart brings a new world. A table shared between worlds would still hold the old
        // EventSystem and remove the new one as a duplicate.
        fx.Restart();
        var next = fx.Create<PersistentByName>(name: "EventSystem");
        fx.Host.Step();
        Assert.True(next.IsAlive());
        Assert.Same(next.GameObject, PersistentByName.Of(fx.Host.World)["EventSystem"]);
    }
}
