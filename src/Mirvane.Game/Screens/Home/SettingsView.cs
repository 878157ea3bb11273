/*
 * Creates the settings tab's objects in code and hands the widgets that change later to a
 * SettingsScreen, which fills them and handles the clicks. Build puts SettingsRows on the tab
 * before the first row, because SliderRow looks it up there to have the row placed. Row adds a
 * button to what SliderRow makes; Switch, VolumeSlider, Value and Chevron then fill the right side
 * of the row. The switch texts and pills are later found by child name.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>Builds the settings tab: one card per setting, the version at the foot.</summary>
internal static class SettingsView
{
    public static SettingsScreen Build(Transform tabs, GameServices game, HomeScreen home, GroundMusic music)
    {
        var icons = HomeIcons.Of(World.Current);
        var tab = HomeStyle.Fill(tabs, "SettingList");
        // Places the rows: one column, or two in a wide window; more than fit are drawn smaller.
        tab.GameObject.AddComponent<SettingsRows>();
        // The screen's Game must be set before its handlers, bound to the rows below, or its Start
        // can run, since they read settings and sounds through it.
        var screen = tab.GameObject.AddComponent<SettingsScreen>();
        screen.Game = game;
        screen.home = home;
        screen.groundMusic = music;

        HomeStyle.Localized(tab.Transform, "Title", "SETTINGS", TypeScale.Heading, HomeStyle.Top, new Vector2(0f, -44f), new Vector2(480f, 52f), Palette.Ink, bold: true);

        // The order of these calls is the order on screen. With 14 rows a wide window puts seven
        // in each column, so PlayerName ends the left one and AudioOffset tops the right. At 70
        // units a row, one column needs 980 and starts to shrink when the tab is less than 1077
        // high.
        int n = 0;
        var musicRow = Row(tab.Transform, "Music", n++, icons.Note, "MUSIC", screen.MusicToggle);
        screen.music = Switch(musicRow, "MusicSwitch");
        screen.musicVolume = VolumeSlider(SliderRow(tab.Transform, "MusicVolume", n++, icons.Note, "MUSIC_VOLUME"), out screen.musicVolumeText);
        var soundRow = Row(tab.Transform, "Sound", n++, icons.Speaker, "SOUND", screen.SoundToggle);
        screen.sound = Switch(soundRow, "SoundSwitch");
        screen.effectsVolume = VolumeSlider(SliderRow(tab.Transform, "EffectsVolume", n++, icons.Speaker, "EFFECTS_VOLUME"), out screen.effectsVolumeText);
        var meterRow = Row(tab.Transform, "LandingMeter", n++, icons.Ring, "LANDING_METER", screen.LandingMeterToggle);
        screen.landingMeter = Switch(meterRow, "LandingMeterSwitch");
        var languageRow = Row(tab.Transform, "Language", n++, icons.Globe, "LANGUAGE", screen.ShowLanguageSelection);
        screen.langText = Value(languageRow, icons);
        var nameRow = Row(tab.Transform, "PlayerName", n++, icons.Star, "PLAYER_NAME", screen.ChangeName);
        screen.nameText = Value(nameRow, icons);
        var offsetRow = Row(tab.Transform, "AudioOffset", n++, icons.Metronome, "AUDIO_OFFSET", screen.ShowCalibration);
        screen.offsetText = Value(offsetRow, icons);
        var scaleRow = Row(tab.Transform, "UIScale", n++, icons.Zoom, "UI_SCALE", screen.NextUIScale);
        screen.uiScaleText = Value(scaleRow, icons);
        Chevron(Row(tab.Transform, "RateUs", n++, icons.Star, "RATE_US", screen.RateUs), icons);
        Chevron(Row(tab.Transform, "RemoveAds", n++, icons.NoAds, "REMOVE_ADS", screen.ShowAdsPurchase), icons);
        Chevron(Row(tab.Transform, "RestorePurchases", n++, icons.Up, "RESTORE_PURCHASES", screen.RestorePurchases), icons);
        Chevron(Row(tab.Transform, "Privacy", n++, icons.Shield, "PRIVACY_TITLE", screen.ShowPrivacyOptions), icons);
        Chevron(Row(tab.Transform, "Credits", n++, icons.Info, "CREDITS", screen.ShowCredit), icons);

        // Only "V" until SettingsScreen.Start writes the version after it.
        screen.versionText = HomeStyle.Label(tab.Transform, "Version", "V", TypeScale.Caption, HomeStyle.Bottom, new Vector2(0f, 18f), new Vector2(300f, 28f), Palette.Muted,
            markup: false);
        return screen;
    }

    /// <summary>
    /// Makes the whole card clickable, so the switch, value or arrow on it needs no button of its
    /// own.
    /// </summary>
    static Transform Row(Transform tab, string name, int index, Texture2D icon, string labelKey, Action click)
    {
        var row = SliderRow(tab, name, index, icon, labelKey);
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = row.GameObject.GetComponent<Image>();
        // Handlers such as MusicToggle play the button sound themselves; the button's own press
        // sound would come on top of it.
        button.PlaysPressSound = false;
        button.OnClick.AddListener(click);
        return row;
    }

    /// <summary>
    /// A row with no action of its own (a slider row: the slider in it takes the pointer and the
    /// keys); <see cref="SettingsRows"/> places it after the rows added before it.
    /// </summary>
    static Transform SliderRow(Transform tab, string name, int index, Texture2D icon, string labelKey)
    {
        var row = HomeStyle.Box(tab, name, HomeStyle.Top, Vector2.Zero, new Vector2(SettingsRows.RowWidth, SettingsRows.RowHeight));
        // Add arranges the rows again at once, replacing the zero position given above. The tab
        // must already hold a SettingsRows, or this fails on null.
        tab.GetComponent<SettingsRows>()!.Add(row);
        var face = row.GameObject.AddComponent<Image>();
        face.SetRounded(24f);
        face.Color = Palette.Card;
        // A radius of half the 48 unit side turns the box into a disc.
        var halo = HomeStyle.Rounded(row.Transform, "IconBack", HomeStyle.Left, new Vector2(42f, 0f), new Vector2(48f, 48f), Palette.Violet.WithAlpha(0.3f), 24f);
        HomeStyle.Icon(halo.Transform, "Icon", icon, HomeStyle.Centre, Vector2.Zero, 28f);
        // The x is the left edge, 82, plus half the width, as positions here are those of centres.
        HomeStyle.Localized(row.Transform, "Label", labelKey, TypeScale.Label, HomeStyle.Left, new Vector2(82f + 125f, 0f), new Vector2(250f, 40f), Palette.Ink,
            bold: true, align: TextAnchor.MiddleLeft);
        return row.Transform;
    }

    /// <summary>The on/off pill: green face while on; the child "Off" (a dim pill) while off; the child "Text" says which.</summary>
    static Image Switch(Transform row, string name)
    {
        // SettingsScreen.DisplaySwitch disables only this image while off and finds "Off" and
        // "Text" by name; with other names they would silently stop changing.
        var face = UIFactory.CreateImage(row, name, HomeStyle.Right, new Vector2(-72f, 0f), new Vector2(112f, 46f), Palette.Green);
        face.SetRounded(23f);
        // Lets the press through to the row's button, as does the same setting on "Off".
        face.RaycastTarget = false;
        var off = UIFactory.CreateImage(face.Transform, "Off", HomeStyle.Centre, Vector2.Zero, new Vector2(112f, 46f), Palette.Raised);
        off.SetRounded(23f);
        off.RaycastTarget = false;
        off.GameObject.SetActive(false);
        // Created after "Off" so that it is drawn over the dim pill; DisplaySwitch writes the
        // word.
        HomeStyle.Fitted(face.Transform, "Text", "", TypeScale.Body, 12, HomeStyle.Centre, Vector2.Zero, new Vector2(100f, 40f), Color.White, bold: true);
        return face;
    }

    /// <summary>A 0-100 % slider on the right of the row, its percentage at its right end.</summary>
    static Slider VolumeSlider(Transform row, out Text percent)
    {
        var track = HomeStyle.Rounded(row, "Track", HomeStyle.Right, new Vector2(-158f, 0f), new Vector2(136f, 12f), Palette.Raised, 6f);
        // The slider's own box is taller than its track, so the pointer need not hit the thin line.
        var hit = UIFactory.CreateImage(track.Transform, "Slider", HomeStyle.Centre, Vector2.Zero, new Vector2(164f, 48f), new Color(1f, 1f, 1f, 0.001f));
        var fill = HomeStyle.Rounded(track.Transform, "Fill", HomeStyle.Left, Vector2.Zero, Vector2.Zero, Palette.Green, 6f);
        fill.RaycastTarget = false;
        // At either end of the track the handle sticks out by half its width, 14, which is why the
        // hit box is 136 + 28 = 164 wide.
        var handle = HomeStyle.Rounded(track.Transform, "Handle", HomeStyle.Centre, Vector2.Zero, new Vector2(28f, 28f), Color.White, 14f);
        handle.RaycastTarget = false;
        // The slider sits on the hit box, while fill and handle ignore the pointer so that they
        // don't cover it.
        var slider = hit.GameObject.AddComponent<Slider>();
        slider.Track = track.GetComponent<RectTransform>();
        slider.Fill = fill.GetComponent<RectTransform>();
        slider.Handle = handle.GetComponent<RectTransform>();
        slider.TargetGraphic = handle;
        // The label gives the slider the right half of the row.
        if (row.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
        {
            label.BestFit = true;
            label.MinSize = 14;
            label.MaxSize = TypeScale.Label;
            // Narrowed to run from 82 to 258 in the 500 wide row, since the hit box begins at 500
            // - 158 - 82 = 260. At its first width the label would reach 332, under the slider.
            label.GetComponent<RectTransform>()!.Place(HomeStyle.Left, new Vector2(82f + 88f, 0f), new Vector2(176f, 40f), HomeStyle.Centre);
        }
        percent = HomeStyle.Fitted(row, "Percent", "", TypeScale.Body, 12, HomeStyle.Right, new Vector2(-38f, 0f), new Vector2(64f, 36f), Palette.Gold, bold: true,
            align: TextAnchor.MiddleRight);
        return slider;
    }

    /// <summary>
    /// The text spans 170 to 50 units from the right edge, clear of the arrow, which starts at 41.
    /// It stays empty until SettingsScreen writes the current value.
    /// </summary>
    static Text Value(Transform row, HomeIcons icons)
    {
        Chevron(row, icons);
        return HomeStyle.Fitted(row, "Value", "", TypeScale.Body, 12, HomeStyle.Right, new Vector2(-110f, 0f), new Vector2(120f, 36f), Palette.Gold, bold: true,
            align: TextAnchor.MiddleRight);
    }

    static void Chevron(Transform row, HomeIcons icons)
    {
        var c = HomeStyle.Icon(row, "Chevron", icons.Back, HomeStyle.Right, new Vector2(-30f, 0f), 22f, Palette.Muted);
        // Half a turn makes the Back icon point the other way, so no second texture is needed.
        c.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
    }
}
