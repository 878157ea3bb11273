/*
 * Covers the consent step from the first form to the stored answer, and the privacy forms reached
 * later. Tests of the house form tap its buttons; ScriptedConsent replaces the consent SDK where a
 * test needs an answer the form can't give, or a record of whether it was asked at all. The shared
 * state is the preferences: UmpShownOnceKey marks the step as over, while
 * HouseConsent.StoredChoices holds the answer, and one can be set without the other. Both outlive
 * AdsWorld.Restart, which is how a later start is played.
 */
using Xunit;
using Mirvane.Engine;
using Mirvane.Game.Services.Ads;
using Mirvane.Tests;

namespace Mirvane.Game.Tests.Services.Ads;

/// <summary>The consent step of the first start, later starts, and the privacy forms, walked through the pointer.</summary>
public sealed class ConsentTests
{
    [Fact]
    public void First_start_shows_the_form_and_accepting_it_initialises_the_ads_and_loads_every_format()
    {
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        Assert.False(w.Ads.ConsentResolved);
        // The marker is still unset while the form waits, so a player who quits now hasn't used up
        // the consent step.
        Assert.Equal(0, Prefs.GetInt(AdsManager.UmpShownOnceKey, 0));
        Assert.False(w.Logged("[Ads] AdMob initialized"));

        w.Tap(w.ConsentForm!.AcceptButton);
        w.WaitUntilLoaded();

        Assert.Null(w.ConsentForm);
        Assert.True(w.Ads.ConsentResolved);
        Assert.Equal(1, Prefs.GetInt(AdsManager.UmpShownOnceKey, 0));
        Assert.Equal(new ConsentChoices(Personalised: true), HouseConsent.StoredChoices);
        // Counting the line, instead of only finding it, also catches a second initialisation.
        Assert.Equal(1, w.CountLogged("[Ads] AdMob initialized"));
        w.Until(() => w.Ads.Banner?.Status == BannerStatus.SHOWED, "the banner shows itself once loaded");
    }

    [Fact]
    public void The_form_stays_over_a_scene_change_and_still_answers()
    {
        // The first start goes on from the loading screen into a level while the form waits for the player.
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        SceneManager.Register("Level", _ => { });
        w.Host.LoadScene("Level");
        w.Frames(2);
        Assert.NotNull(w.ConsentForm);
        // A reference can stay non-null after its object is destroyed, so the button is checked
        // for being alive as well.
        Assert.True(w.ConsentForm!.AcceptButton.IsAlive());
        w.Tap(w.ConsentForm.AcceptButton);
        w.WaitUntilLoaded();
        Assert.Null(w.ConsentForm);
    }

    [Fact]
    public void Manage_options_stores_the_switch_as_set_and_the_back_key_returns_to_the_first_page()
    {
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        var form = w.ConsentForm!;
        w.Tap(form.ManageButton);
        Assert.True(form.ShowsOptions);
        // On the options page the back key only goes back a page; on the first page it dismisses
        // the form, as the next test shows.
        w.Back();
        Assert.False(form.ShowsOptions);
        Assert.Same(form, w.ConsentForm);

        w.Tap(form.ManageButton);
        // With no stored answer the switch starts off. Two taps take it on and off again, so
        // confirming stores Personalised: false.
        Assert.False(form.Personalised.IsOn);
        w.Tap(form.Personalised);
        Assert.True(form.Personalised.IsOn);
        w.Tap(form.Personalised);
        w.Tap(form.ConfirmButton);
        w.WaitUntilLoaded();

        Assert.Equal(new ConsentChoices(Personalised: false), HouseConsent.StoredChoices);
        Assert.Equal(1, Prefs.GetInt(AdsManager.UmpShownOnceKey, 0));
    }

    [Fact]
    public void A_form_dismissed_without_an_answer_loads_nothing_until_a_screen_asks_for_a_video()
    {
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        w.Back();
        w.Seconds(2);

        Assert.Null(w.ConsentForm);
        Assert.True(w.Ads.ConsentResolved);
        Assert.Equal(1, Prefs.GetInt(AdsManager.UmpShownOnceKey, 0));
        // Null means that no answer was stored, which is different from a stored refusal. The step
        // still counts as shown, so the marker alone doesn't tell what the player chose.
        Assert.Null(HouseConsent.StoredChoices);
        Assert.True(w.Logged("[GDPR] Consent tidak mengizinkan request ads. Iklan tidak akan dimuat."));
        Assert.False(w.Ads.AdsInitialized);
        Assert.False(w.Ads.HasRewarded);

        // Consent counts as resolved, so a screen's request initialises the network and waits for its video.
        w.Ads.ShowRewardAds(RewardPurpose.X2DIAMOND);
        // The limit is game time: 3.5 seconds at 60 frames a second gives the network and its
        // video 210 frames.
        w.Until(() => w.Video != null, "the video after the retry", 3.5);
        Assert.True(w.Ads.AdsInitialized);
    }

    [Fact]
    public void First_start_offline_warns_marks_the_step_done_and_never_offers_the_form_again()
    {
        using var w = new AdsWorld(manifestUrl: Loopback.RefusedUrl("ads/manifest.json"));
        // The refused connection takes real time to fail, so frames are stepped against the wall
        // clock instead of a fixed amount of game time.
        w.UntilReal(() => w.Logged("[GDPR] Update consent failed: "), "the update fails");
        Assert.True(w.Logged("[GDPR] Update consent failed: Consent information unavailable: Cannot connect to destination host", LogLevel.Warning));
        Assert.Null(w.ConsentForm);
        Assert.Equal(1, Prefs.GetInt(AdsManager.UmpShownOnceKey, 0));
        // Unknown consent may not request ads.
        Assert.True(w.Logged("[GDPR] Consent tidak mengizinkan request ads."));

        // The log capture carries on through the restart and the manifest address stays refused,
        // so another consent attempt would add a line. An unchanged count shows that there was
        // none.
        int updates = w.CountLogged("[GDPR]");
        w.Restart();
        w.Seconds(2);
        Assert.True(w.Ads.ConsentResolved);
        Assert.Null(w.ConsentForm);
        Assert.Equal(updates, w.CountLogged("[GDPR]"));
    }

    [Fact]
    public void A_later_start_skips_the_consent_step_and_initialises_before_asking_anything()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        // Serves as a witness: every method of it records its call, so an empty list proves that
        // the restarted game asked it nothing.
        var consent = new ScriptedConsent();
        w.Restart(consent: consent);

        // Resolved before the first frame: the root's manager started in the restart's first step.
        Assert.True(w.Ads.ConsentResolved);
        w.WaitUntilLoaded();
        Assert.Null(w.ConsentForm);
        Assert.Empty(consent.Calls);
    }

    // Regression guard: the later-start tests kept the preferences in memory, so the answer was only ever shown to be written, not read back.
    [Fact]
    public void The_answered_consent_is_read_back_from_the_data_folder_by_the_next_start()
    {
        // The world's constructor installs an in-memory store, so the real one is opened in
        // beforeStart, once the folder exists and before the game reads any preference.
        using var w = new AdsWorld(beforeStart: a => Prefs.Open(a.Folder));
        // The finally block runs before the world is disposed, so the preferences are closed
        // before their folder is deleted.
        try
        {
            w.AcceptConsent();
            Assert.True(w.Ads.ConsentResolved);
            // The app ends; the next start opens the same data folder afresh.
            Prefs.Close();
            Prefs.Open(w.Folder);
            // Read straight from the reopened store, so a lost write fails here and not later as
            // an unexpected form.
            Assert.Equal(1, Prefs.GetInt(AdsManager.UmpShownOnceKey, 0));
            var consent = new ScriptedConsent();
            w.Restart(consent: consent);
            Assert.True(w.Ads.ConsentResolved);
            w.WaitUntilLoaded();
            Assert.Null(w.ConsentForm);
            Assert.Empty(consent.Calls);
        }
        finally { Prefs.Close(); }
    }

    /// <summary>
    /// Turns a case name into the answers that lead to that branch, leaving the other defaults
    /// alone. An unknown name throws, so a misspelt case can't pass as an ordinary run.
    /// </summary>
    static void Script(ScriptedConsent c, string branch)
    {
        switch (branch)
        {
            case "update error": c.UpdateError = "offline"; break;
            case "form load error": c.LoadError = "no form"; break;
            case "no form given": c.GivesNoForm = true; break;
            case "dismissed with an error": c.DismissError = "form crashed"; break;
            // A null availability means the query can't tell, which leaves the decision to the
            // status text. The mixed case proves that the text is compared without regard to case.
            case "status text instead of a query": c.FormAvailable = null; c.FormStatusText = "aVaIlAbLe"; break;
            case "failing availability query": c.AvailabilityThrows = true; break;
            case "not required": c.Status = ConsentStatus.NotRequired; break;
            case "cannot tell whether ads may be asked": c.CanRequest = null; break;
            case "can-request query fails": c.CanRequestThrows = true; break;
            case "ads not allowed": c.CanRequest = false; break;
            default: throw new ArgumentException(branch);
        }
    }

    /// <summary>
    /// The two flags say whether the form was shown and whether the ads were initialised. Only an
    /// explicit "not allowed" stops initialisation: an unknown or failing can-request query counts
    /// as yes. The update error also initialises, because the scripted SDK still allows requests;
    /// the house consent in the offline test doesn't.
    /// </summary>
    [Theory]
    [InlineData("update error", false, true, "[GDPR] Update consent failed: offline")]
    [InlineData("form load error", false, true, "[GDPR] Load form failed: no form")]
    [InlineData("no form given", false, true, "[GDPR] Load form failed: ")]
    [InlineData("dismissed with an error", true, true, "[GDPR] Show consent form failed: form crashed")]
    [InlineData("status text instead of a query", true, true)]
    [InlineData("failing availability query", false, true)]
    [InlineData("not required", false, true)]
    [InlineData("cannot tell whether ads may be asked", true, true)]
    [InlineData("can-request query fails", true, true)]
    [InlineData("ads not allowed", true, false, "[GDPR] Consent tidak mengizinkan request ads. Iklan tidak akan dimuat.")]
    public void Every_branch_of_the_consent_step_ends_in_proceed(string branch, bool formShown, bool initialises, params string[] logged)
    {
        var consent = new ScriptedConsent();
        Script(consent, branch);
        using var w = new AdsWorld(consent: consent);
        w.Seconds(1.5);

        Assert.True(w.Ads.ConsentResolved, branch);
        Assert.Equal(1, Prefs.GetInt(AdsManager.UmpShownOnceKey, 0));
        // Cases without expected lines pass an empty array, so they check only the flags and the
        // marker.
        foreach (var line in logged) Assert.True(w.Logged(line), $"{branch}: {line}");
        Assert.Equal(formShown, consent.FormShown);
        Assert.Equal(initialises, w.Logged("[Ads] AdMob initialized"));
    }

    /// <summary>
    /// The open song comes first, so an unpersonalised choice takes it and only skipping it leads
    /// to the second. There is no interstitial unit, so the test waits for the video alone.
    /// </summary>
    const string TwoSongs = """
        { "consent": { "required": true }, "units": [ { "id": "house-rewarded", "format": "rewarded", "creatives": [
            { "title": "Open Song", "image": "a.png", "duration": 2, "song": "open.mp3" },
            { "title": "Locked Song", "image": "b.png", "duration": 2, "song": "locked.mp3" } ] } ] }
        """;

    [Theory]
    [InlineData(false, "Open Song")]
    [InlineData(true, "Locked Song")]
    public void Personalised_ads_pass_over_a_song_the_player_has_open(bool personalised, string firstShown)
    {
        // The preference under the song's own file name marks it as open. It is written in setup,
        // before any ad can be chosen.
        using var w = new AdsWorld(TwoSongs, setup: _ => Prefs.SetString("open.mp3", "OPEN"));
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        w.Tap(w.ConsentForm!.ManageButton);
        if (personalised) w.Tap(w.ConsentForm.Personalised);
        w.Tap(w.ConsentForm.ConfirmButton);
        w.Until(() => w.Ads.HasRewarded, "a video loads");
        Assert.Equal(firstShown, w.AskVideo(RewardPurpose.SKIPABLE).Ad.Title);
    }

    [Fact]
    public void Privacy_options_open_again_with_the_stored_answer_and_closing_them_changes_nothing()
    {
        using var w = new AdsWorld();
        w.AcceptConsent();
        Assert.Equal(new ConsentChoices(true), HouseConsent.StoredChoices);

        w.Ads.OpenPrivacyOptions();
        w.Frames(1);
        var form = w.ConsentForm!;
        Assert.True(form.ShowsOptions);
        Assert.True(form.Personalised.IsOn);
        // The switch goes from on to off, but leaving by the back button discards it: the stored
        // answer stays true. Only the confirm button stores a change.
        w.Tap(form.Personalised);
        w.Tap(form.OptionsBackButton);
        Assert.Null(w.ConsentForm);
        Assert.Equal(new ConsentChoices(true), HouseConsent.StoredChoices);

        w.Ads.OpenPrivacyOptions();
        w.Frames(1);
        // Asking again while the form is up is refused with a warning and leaves the first form
        // working, as the taps below show.
        w.Ads.OpenPrivacyOptions();
        Assert.True(w.Logged("[GDPR] Show privacy options failed: The consent form is already showing", LogLevel.Warning));
        w.Tap(w.ConsentForm!.Personalised);
        w.Tap(w.ConsentForm!.ConfirmButton);
        Assert.Equal(new ConsentChoices(false), HouseConsent.StoredChoices);
    }

    [Fact]
    public void A_consent_sdk_without_privacy_options_is_reported_and_the_game_goes_on()
    {
        // The SDK's exception must end as a warning that carries its message, and must not reach
        // the caller.
        using var w = new AdsWorld(consent: new ScriptedConsent { PrivacyOptionsThrow = true });
        w.Ads.OpenPrivacyOptions();
        Assert.True(w.Logged("[GDPR] Privacy Options tidak tersedia di versi UMP ini. not in this version", LogLevel.Warning));
    }

    [Fact]
    public void The_privacy_policy_link_opens_the_content_folders_page_and_an_empty_address_is_reported()
    {
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        w.Tap(w.ConsentForm!.PolicyButton);
        // The default address leads to a page in the content folder, which is opened as a file and
        // has to exist on disk.
        var page = Assert.Single(w.Browser.Opened);
        Assert.EndsWith("/content/privacy/index.html", page);
        Assert.True(File.Exists(new Uri(page).LocalPath));
        Assert.NotNull(w.ConsentForm);

        w.Ads.privacyPolicyUrl = "https://mirvane.test/privacy";
        w.Ads.RAN();
        Assert.Equal("https://mirvane.test/privacy", w.Browser.Opened[^1]);
        // Being a file address isn't what decides, since the content page was one too; this one
        // lies elsewhere and is refused. The count stays at two: the content page and the https
        // address.
        w.Ads.privacyPolicyUrl = "file:///etc/passwd";
        w.Ads.OpenPrivacyPolicyURL();
        Assert.Equal(2, w.Browser.Opened.Count);
        Assert.True(w.Logged("refused to open 'file:///etc/passwd'"));
        w.Ads.privacyPolicyUrl = "";
        w.Ads.OpenPrivacyPolicyURL();
        Assert.True(w.Logged("[GDPR] Privacy Policy URL belum diisi.", LogLevel.Warning));
    }
}

/// <summary>A desktop without a browser: every launch fails as a missing xdg-open does.</summary>
sealed class NoBrowser : IUrlLauncher
{
    public void Launch(Uri address) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
}

public sealed class NoBrowserTests
{
    // The privacy policy link said nothing at all when no browser could be opened.
    [Fact]
    public void Without_a_browser_the_consent_form_says_so_under_its_policy_link_with_the_address()
    {
        using var w = new AdsWorld();
        w.Until(() => w.ConsentForm != null, "the consent form appears");
        // Swapped in only after the world has started, because the start installs the recording
        // launcher.
        Engine.Platform.Browser.Launcher = new NoBrowser();
        var form = w.ConsentForm!;
        Assert.False(form.PolicyNote.GameObject.ActiveInHierarchy);
        w.Tap(form.PolicyButton);
        Assert.True(form.PolicyNote.GameObject.ActiveInHierarchy);
        Assert.Contains("privacy/index.html", form.PolicyNote.Value);
        // Only the first 20 characters are compared, because the note also carries the address.
        // The localised text must be at least that long, or the slice throws.
        Assert.StartsWith(Localization.Get("BROWSER_FAILED")[..20], form.PolicyNote.Value);
        Assert.NotNull(w.ConsentForm);   // the form stays, to be answered
    }
}

/// <summary>A consent SDK whose every answer the test sets, to reach each branch of the consent step.</summary>
sealed class ScriptedConsent : IConsentSdk
{
    public readonly List<string> Calls = new();
    public string? UpdateError, LoadError, DismissError;
    public bool GivesNoForm, AvailabilityThrows, CanRequestThrows, PrivacyOptionsThrow, FormShown;
    /// <summary>
    /// Null stands for an SDK that can't tell. With the defaults the form is required, available
    /// and shown, and ads may then be requested.
    /// </summary>
    public bool? FormAvailable = true, CanRequest = true;
    public string? FormStatusText;

    public ConsentStatus Status { get; set; } = ConsentStatus.Required;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> done)
    {
        Calls.Add("update");
        Assert.False(parameters.TagForUnderAgeOfConsent);
        // Answers at once, inside the call, so the whole scripted step runs through without
        // waiting for frames.
        done(UpdateError == null ? null : new ConsentError(UpdateError));
    }

    public bool? IsConsentFormAvailable()
    {
        // Recorded before the possible throw, so a failing query still appears in Calls.
        Calls.Add("available?");
        if (AvailabilityThrows) throw new InvalidOperationException("query broke");
        return FormAvailable;
    }

    public string? FormStatus => FormStatusText;

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> done)
    {
        Calls.Add("load");
        // A load error and a missing form are separate cases: GivesNoForm passes null for both the
        // form and the error, so the caller has no message to report.
        if (LoadError != null) done(null, new ConsentError(LoadError));
        else done(GivesNoForm ? null : new Form(this), null);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> dismissed)
    {
        Calls.Add("options");
        if (PrivacyOptionsThrow) throw new NotSupportedException("not in this version");
        dismissed(null);
    }

    public bool? CanRequestAds()
    {
        Calls.Add("can-request?");
        if (CanRequestThrows) throw new InvalidOperationException("query broke");
        return CanRequest;
    }

    sealed class Form(ScriptedConsent owner) : IConsentForm
    {
        /// <summary>
        /// Shows nothing and dismisses itself immediately. The status becomes Obtained before the
        /// callback, so code that runs inside it already reads the new status, even when the
        /// dismissal carries an error.
        /// </summary>
        public void Show(Action<ConsentError?> dismissed)
        {
            owner.FormShown = true;
            owner.Status = ConsentStatus.Obtained;
            dismissed(owner.DismissError == null ? null : new ConsentError(owner.DismissError));
        }
    }
}
