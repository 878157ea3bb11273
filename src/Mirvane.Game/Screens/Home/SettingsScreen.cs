using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The settings tab (SettingList): music and sound switches, the language with its selection
/// popup, the audio offset with its calibration, rate us, remove ads, credits and the version.
/// </summary>
internal sealed class SettingsScreen : Behaviour, IBackKeyTarget
{
    public const string LanguagePopup = "LanguageSelection", CalibrationPopup = "LatencyCalibration";

    // ---- scene settings ------------------------------------------------------------------------
    public GameServices Game { get; set; } = null!;
    public HomeScreen? home;
    public GroundMusic? groundMusic;
    /// <summary>The two switches; each has a child "Off" (shown while off) and a child "Text".</summary>
    public Image? sound, music;
    public Text? langText, versionText, offsetText, uiScaleText;
    /// <summary>The music and effects volumes (0-100 %) and their percentages; the landing meter's switch.</summary>
    public Slider? musicVolume, effectsVolume;
    public Text? musicVolumeText, effectsVolumeText;
    public Image? landingMeter;
    /// <summary>The player's name ("--" while there is no profile).</summary>
    public Text? nameText;

    Action? onLanguage;
    int shownOffsetMs = int.MinValue;

    protected override void Start()
    {
        Game.Settings.UpdateBannerContent(Transform);
        DisplayMusicButton();
        DisplaySoundButton();
        ShowVolumes();
        musicVolume?.OnValueChanged.AddListener(v => SetVolume(ref shownMusicVolume, v, musicVolumeText, static (s, p) => s.MusicVolume = p));
        effectsVolume?.OnValueChanged.AddListener(v => SetVolume(ref shownEffectsVolume, v, effectsVolumeText, static (s, p) => s.EffectsVolume = p));
        if (versionText != null) versionText.Value = "V" + Application.Version;
    }

    protected override void OnEnable()
    {
        onLanguage ??= OnLanguageChanged;
        Localization.LanguageChanged += onLanguage;
        OnLanguageChanged();
    }

    protected override void OnDisable()
    {
        if (onLanguage != null) Localization.LanguageChanged -= onLanguage;
    }

    void OnLanguageChanged()
    {
        if (langText != null)
        {
            // The stored language (before any choice, the one in use) under its own name: "English", not "en".
            var id = Game.Settings.GetLanguageID();
            langText.Value = LanguageSelection.NameOf(id.Length > 0 ? id : Localization.CurrentLanguage);
        }
        DisplayMusicButton();
        DisplaySoundButton();
        DisplayLandingMeter();
        shownOffsetMs = int.MinValue;
        DisplayOffset();
        DisplayUIScale();
    }

    /// <summary>The size of the menus, e.g. "125 %".</summary>
    public void DisplayUIScale()
    {
        if (uiScaleText != null) uiScaleText.Value = Game.Settings.UIScalePercent().ToString(CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>The next size of the menus (after the largest, the smallest), shown at once.</summary>
    public void NextUIScale()
    {
        Game.Sounds.PlayGameButton();
        var steps = AppSettings.UIScaleSteps;
        int next = steps[(Array.IndexOf(steps, Game.Settings.UIScalePercent()) + 1) % steps.Length];
        Game.Settings.SetUIScalePercent(next);
        Screen.SetUIScale(next / 100f);
        DisplayUIScale();
    }

    public void DisplayMusicButton() => DisplaySwitch(music, Game.Settings.musicIsOn);

    public void DisplaySoundButton() => DisplaySwitch(sound, Game.Settings.soundIsOn);

    public void DisplayLandingMeter() => DisplaySwitch(landingMeter, Game.Settings.LandingMeter);

    int shownMusicVolume = -1, shownEffectsVolume = -1;

    /// <summary>The sliders and their percentages show the stored volumes.</summary>
    public void ShowVolumes()
    {
        musicVolume?.SetValueWithoutNotify(Game.Settings.MusicVolume / 100f);
        effectsVolume?.SetValueWithoutNotify(Game.Settings.EffectsVolume / 100f);
        ShowPercent(musicVolumeText, ref shownMusicVolume, Game.Settings.MusicVolume);
        ShowPercent(effectsVolumeText, ref shownEffectsVolume, Game.Settings.EffectsVolume);
    }

    // A slider moved: the volume is stored (and heard at once: the players follow the setting).
    void SetVolume(ref int shown, float value, Text? text, Action<AppSettings, int> store)
    {
        int percent = (int)MathF.Round(value * 100f);
        store(Game.Settings, percent);
        ShowPercent(text, ref shown, percent);
    }

    static void ShowPercent(Text? text, ref int shown, int percent)
    {
        if (text == null || percent == shown) return;
        shown = percent;
        text.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    static void DisplaySwitch(Image? image, bool on)
    {
        if (image == null) return;
        image.Enabled = on;
        image.Transform.Find("Off")?.GameObject.SetActive(!on);
        if (image.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } text) text.Value = Localization.Get(on ? "ON" : "OFF");
    }

    /// <summary>The player's audio offset in milliseconds, signed.</summary>
    public void DisplayOffset()
    {
        if (offsetText == null) return;
        int ms = (int)MathF.Round(Game.Settings.PlayerLatencyOffset * 1000f);
        if (ms == shownOffsetMs) return;
        shownOffsetMs = ms;
        offsetText.Value = (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    protected override void Update()
    {
        DisplayOffset();
        DisplayName();
    }

    public void DisplayName()
    {
        if (nameText == null) return;
        string name = Game.User.user?.name is { Length: > 0 } n ? n : "--";
        if (nameText.Value != name) nameText.Value = name;
    }

    /// <summary>"Player name": the popup that changes it (and makes the local profile when there is none).</summary>
    public void ChangeName()
    {
        Game.Sounds.PlayGameButton();
        Game.Screens.Open<Social.ProfileNamePopup>();
    }

    // ---- buttons ------------------------------------------------------------------------------

    public void MusicToggle()
    {
        Game.Sounds.PlayGameButton();
        if (Game.Settings.musicIsOn)
        {
            Game.Settings.SetMusicOff();
            groundMusic?.StopMusic(false);
        }
        else
        {
            Game.Settings.SetMusicOn();
            groundMusic?.PlayMusic();
        }
        DisplayMusicButton();
    }

    public void SoundToggle()
    {
        // The click comes first, so turning the sound off still clicks.
        Game.Sounds.PlayGameButton();
        if (Game.Settings.soundIsOn) Game.Settings.SetSoundOff();
        else Game.Settings.SetSoundOn();
        DisplaySoundButton();
    }

    /// <summary>Turns the HUD's landing meter on or off (the next level shows it or not).</summary>
    public void LandingMeterToggle()
    {
        Game.Sounds.PlayGameButton();
        Game.Settings.LandingMeter = !Game.Settings.LandingMeter;
        DisplayLandingMeter();
    }

    public void RateUs() => Game.Settings.RateUs();

    public void ShowAdsPurchase()
    {
        Game.Analytics.ButtonClick(GameEvent.Button_Remove_Ads);
        Game.Sounds.PlayGameButton();
        // No button stays silent: an owner is told the ads are gone.
        if (Game.Settings.isNoAds) Game.Screens.ShowMessage(Localization.Get("ADS_ALREADY_REMOVED"));
        else if (!Game.Screens.IsOpen<Economy.AdsPurchase>()) Game.Screens.Open<Economy.AdsPurchase>();
    }

    /// <summary>The store hands over again what the account owns (no ads, after a new install or a fresh data folder).</summary>
    public void RestorePurchases()
    {
        Game.Sounds.PlayGameButton();
        Game.Purchases.RestorePurchases();
    }

    public void ShowLanguageSelection()
    {
        Game.Sounds.PlayGameButton();
        Game.Screens.Open<LanguageSelection>();
    }

    /// <summary>The ads side's privacy choices (the consent form) again.</summary>
    public void ShowPrivacyOptions()
    {
        Game.Sounds.PlayGameButton();
        Game.Ads.OpenPrivacyOptions();
    }

    public void ShowCredit()
    {
        Game.Sounds.PlayGameButton();
        Game.Screens.Open<Credit>();
    }

    public void ShowCalibration()
    {
        Game.Sounds.PlayGameButton();
        Game.Screens.Open<CalibrationScreen>();
    }

    public void Close()
    {
        GameObject.SetActive(false);
        Game.Sounds.PlayGameButton();
        home?.ShowHome();
    }

    public void OnBackKey() => Close();
}
