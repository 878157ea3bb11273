/*
 * Builds popup windows in code and hands their builders to a screen stack. RegisterOn pairs a
 * popup type and a name with a builder, so nothing is created until the stack calls that builder
 * with the game services. The four builders here follow one path: Shell makes the root, backdrop
 * and window, the popup component goes on the root, its fields are filled with the services and
 * the labels it will write to, and the component is returned. The code here settles layout and
 * wiring only; what a press does lives in the popup's own methods, passed as click handlers.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>The popups the home screen brings (opened by type through the screen stack): language selection, the audio-offset calibration, the pushed-song offer.</summary>
internal static class HomePopupTemplates
{

    /// <summary>Registers the home screen's popups on the root's screen stack.</summary>
    public static void RegisterOn(ScreenStack stack)
    {
        // Only delegates are passed here. The name given to Register is the same string the
        // builder passes to Shell as the root object's name, so a renamed popup needs both places
        // changed.
        stack.Register<LanguageSelection>(SettingsScreen.LanguagePopup, BuildLanguageSelection);
        stack.Register<CalibrationScreen>(SettingsScreen.CalibrationPopup, BuildCalibration);
        // This name is a literal rather than a constant, and BuildUnlockPushSong repeats it in its
        // call to Shell; the two must stay equal.
        stack.Register<UnlockPushSong>("UnlockPushSong", BuildUnlockPushSong);
        stack.Register<SongOfTheDay>(SongOfTheDay.PopupName, BuildSongOfTheDay);
        stack.Register<FileSelector>(FileSelector.PopupName, FileSelectorView.Build);
        stack.Register<SongDetails>(SongDetails.PopupName, SongDetailsView.Build);
        stack.Register<DailyGift>(DailyGift.PopupName, DailyGiftView.Build);
        stack.Register<FreeVideo>(FreeVideo.PopupName, FreeVideoView.Build);
    }

    /// <summary>A full-screen popup object: the dimming backdrop (which takes every press under it) and an empty "Window".</summary>
    internal static (RectTransform Root, RectTransform Window, InputBlocker Backdrop) Shell(string name, Vector2 windowSize)
    {
        // The backdrop is created before the window, so it is the earlier sibling and lies beneath
        // it. The popup component is left to the caller, which adds it to this root.
        var root = new GameObject(name).AddComponent<RectTransform>().Stretch();
        var dim = UIFactory.CreateBlocker(root.Transform, "Backdrop", Palette.Scrim);
        var window = HomeStyle.Box(root.Transform, "Window", HomeStyle.Centre, Vector2.Zero, windowSize);
        // A canvas made short by a large UI scale shrinks the window rather than cutting it off.
        window.GameObject.AddComponent<FitInside>().Margin = 48f;
        HomeStyle.Shadow(window.Transform, HomeStyle.Centre, Vector2.Zero, windowSize, 0.6f);
        var face = HomeStyle.Rounded(window.Transform, "Face", HomeStyle.Centre, Vector2.Zero, windowSize, Palette.Window, 34f);
        // The face takes raycasts so that a press on an empty part of the window stops here and
        // does not fall through to the backdrop behind it.
        face.RaycastTarget = true;
        // A highlight just inside the top edge. It is 60 units narrower than the window to keep
        // away from the rounded corners: a 440 window gets a 380 strip, starting 30 units in from
        // either side.
        HomeStyle.Rounded(window.Transform, "Edge", HomeStyle.Top, new Vector2(0f, -3f), new Vector2(windowSize.X - 60f, 4f), new Color(1f, 1f, 1f, 0.16f), 2f);
        return (root, window, dim);
    }

    /// <summary>
    /// Makes one row per entry of Localization.Languages, so a new language needs no layout change
    /// here. The row colours and the tick are decided once, from the language current at build
    /// time.
    /// </summary>
    static LanguageSelection BuildLanguageSelection(GameServices game)
    {
        var languages = Localization.Languages;
        // Each language adds one 84-unit row and 190 covers the heading and the Close button.
        // Three languages give 442: the last row ends 326 below the top and Close begins at 361,
        // and that gap of 35 is the same for any number of rows.
        float height = 190f + languages.Count * 84f;
        var (root, window, dim) = Shell(SettingsScreen.LanguagePopup, new Vector2(440f, height));
        var popup = root.GameObject.AddComponent<LanguageSelection>();
        popup.Game = game;
        popup.bg = dim;
        HomeStyle.Localized(window.Transform, "Title", "SELECT_LANGUAGE", TypeScale.Lead, HomeStyle.Top, new Vector2(0f, -52f), new Vector2(380f, 44f), Palette.Ink, bold: true);
        for (int i = 0; i < languages.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own id. A handler
            // that captured i instead would see the loop's final value.
            var id = languages[i];
            bool current = id == Localization.CurrentLanguage;
            // Positions are element centres measured from the window's top: row 0 sits at -124,
            // row 1 at -208. Rows are 68 high on a pitch of 84, which leaves 16 between them.
            // Changing the pitch means changing the height formula above too.
            var b = HomeStyle.Button(window.Transform, "Language_" + id, HomeStyle.Top, new Vector2(0f, -124f - i * 84f), new Vector2(360f, 68f),
                current ? Palette.Violet : Palette.Raised, () => popup.Choose(id), label: LanguageSelection.NameOf(id), fontSize: TypeScale.Label,
                pressSound: false, shadow: false);
            HomeStyle.Label(b.Transform, "Id", id, TypeScale.Caption, HomeStyle.Right, new Vector2(-34f, 0f), new Vector2(50f, 30f), Palette.Muted, markup: false);
            if (current) HomeStyle.Label(b.Transform, "Check", "\u2713", 26, HomeStyle.Left, new Vector2(34f, 0f), new Vector2(36f, 36f), Palette.Gold, bold: true);
        }
        var close = HomeStyle.Button(window.Transform, "Close", HomeStyle.Bottom, new Vector2(0f, 52f), new Vector2(220f, 58f), Palette.Pink, popup.Close,
            labelKey: "CLOSE", fontSize: TypeScale.Label, pressSound: false);
        close.IsDefault = true;
        return popup;
    }

    /// <summary>
    /// The song's title is not known here, so the label is created empty and handed to the popup,
    /// which is given the Unlock and Cancel handlers as well.
    /// </summary>
    static UnlockPushSong BuildUnlockPushSong(GameServices game)
    {
        var (root, window, dim) = Shell("UnlockPushSong", new Vector2(440f, 330f));
        var popup = root.GameObject.AddComponent<UnlockPushSong>();
        popup.Game = game;
        popup.bg = dim;
        HomeStyle.Localized(window.Transform, "Heading", "NEW", TypeScale.Lead, HomeStyle.Top, new Vector2(0f, -48f), new Vector2(380f, 44f), Palette.Pink, bold: true);
        var title = HomeStyle.Label(window.Transform, "Title", "", TypeScale.Label, HomeStyle.Centre, new Vector2(0f, 24f), new Vector2(380f, 90f), Palette.Ink, bold: true);
        // Wrapping lets a long song title use the 90-unit height of its box instead of running
        // past the 380-unit width.
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        popup.title = title;
        var icons = HomeIcons.Of(World.Current);
        // The two buttons share the bottom row without touching: Unlock spans -3 to 187 around the
        // window's centre line and Cancel -189 to -19, leaving 16 between them.
        var unlock = HomeStyle.Button(window.Transform, "Unlock", HomeStyle.Bottom, new Vector2(92f, 56f), new Vector2(190f, 62f), Palette.Violet,
            popup.Unlock_Click, labelKey: "UNLOCK", fontSize: TypeScale.Label);
        unlock.IsDefault = true;
        // Moves the caption 14 units right to make room for the icon, which covers 18 to 42 from
        // the button's left edge. The null-forgiving operators rely on the button having created a
        // Text child for its labelKey.
        unlock.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(14f, 0f);
        HomeStyle.Icon(unlock.Transform, "Icon", icons.Video, HomeStyle.Left, new Vector2(30f, 0f), 24f);
        HomeStyle.Button(window.Transform, "Cancel", HomeStyle.Bottom, new Vector2(-104f, 56f), new Vector2(170f, 62f), Palette.Raised, popup.Cancel,
            labelKey: "CANCEL", fontSize: TypeScale.Label, pressSound: false);
        return popup;
    }

    /// <summary>
    /// Name, best score and disc are placeholders here; the popup receives references to them, plus
    /// a way to fetch a disc picture, and supplies the day's values itself.
    /// </summary>
    static SongOfTheDay BuildSongOfTheDay(GameServices game)
    {
        var icons = HomeIcons.Of(World.Current);
        var (root, window, dim) = Shell(SongOfTheDay.PopupName, new Vector2(440f, 520f));
        var popup = root.GameObject.AddComponent<SongOfTheDay>();
        popup.Game = game;
        popup.bg = dim;
        // A lookup rather than a picture, because the theme is not known while building. Theme 3,
        // for example, asks the library for "Textures/ThemeDisk/3".
        popup.themeDisk = theme => Scenes.TextureLibrary.Get("Textures/ThemeDisk/" + theme);
        var w = window.Transform;
        HomeStyle.Icon(w, "Star", icons.Star, HomeStyle.Top, new Vector2(0f, -44f), 40f, Palette.Gold);
        HomeStyle.Localized(w, "Title", "SONG_OF_THE_DAY", TypeScale.Lead, HomeStyle.Top, new Vector2(0f, -92f), new Vector2(380f, 42f), Palette.Ink, bold: true);
        var desc = HomeStyle.Label(w, "Desc", "SONG_OF_THE_DAY_DESC", TypeScale.Body, HomeStyle.Top, new Vector2(0f, -136f), new Vector2(380f, 50f), Palette.Muted);
        desc.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Attach is given the same key that the label above received as its starting text; keep
        // the two strings equal when changing either.
        LocalizedText.Attach(desc, "SONG_OF_THE_DAY_DESC");
        // A corner radius of 88 on a 176 square makes a circle. It shares the disc's centre, so it
        // shows as an 8-unit ring around the 160-unit disc created after it.
        HomeStyle.Rounded(w, "Glow", HomeStyle.Top, new Vector2(0f, -254f), new Vector2(176f, 176f), Palette.Gold.WithAlpha(0.18f), 88f);
        popup.disc = UIFactory.CreateImage(w, "Disc", HomeStyle.Top, new Vector2(0f, -254f), new Vector2(160f, 160f), Color.White,
            Scenes.TextureLibrary.Get("Textures/ThemeDisk/0"));
        popup.disc.RaycastTarget = false;
        // This disc is started at once, unlike the home card's, which HomeScreen starts and stops
        // with the music.
        popup.disc.GameObject.AddComponent<DiscSpin>().Play();
        popup.nameText = HomeStyle.Fitted(w, "Name", "", TypeScale.Lead, 14, HomeStyle.Top, new Vector2(0f, -360f), new Vector2(380f, 40f), Palette.Ink, bold: true);
        popup.bestText = HomeStyle.Fitted(w, "Best", "", TypeScale.Body, 12, HomeStyle.Top, new Vector2(0f, -394f), new Vector2(380f, 28f), Palette.Muted);
        var play = HomeStyle.Button(w, "Play", HomeStyle.Bottom, new Vector2(86f, 54f), new Vector2(190f, 62f), Palette.Green, popup.Play,
            labelKey: "PLAY", fontSize: TypeScale.Label, pressSound: false);
        play.IsDefault = true;
        // The popup gets the button's whole object, not the Button component.
        popup.playButton = play.GameObject;
        HomeStyle.Button(w, "Close", HomeStyle.Bottom, new Vector2(-106f, 54f), new Vector2(170f, 62f), Palette.Raised, popup.Close,
            labelKey: "CLOSE", fontSize: TypeScale.Label, pressSound: false);
        return popup;
    }

    /// <summary>
    /// Lays the window out from top to bottom: title, instructions, tap pad, count and progress,
    /// result and status, manual nudges, then the bottom buttons. The labels that change are handed
    /// to the CalibrationScreen, which also receives the click source and the pad.
    /// </summary>
    static CalibrationScreen BuildCalibration(GameServices game)
    {
        var icons = HomeIcons.Of(World.Current);
        var (root, window, dim) = Shell(SettingsScreen.CalibrationPopup, new Vector2(500f, 780f));
        // Clear of a banner strip across the bottom of the screen.
        window.AnchoredPosition = new Vector2(0f, Services.Ads.BannerStripView.Height / 2f);
        var screen = root.GameObject.AddComponent<CalibrationScreen>();
        // Every arrow is a tap of the beat here; Tab reaches the buttons.
        window.GameObject.AddComponent<ArrowKeysTaken>();
        screen.Game = game;
        screen.bg = dim;
        screen.clickSource = root.GameObject.AddComponent<AudioSource>();
        // Switched off so that the source stays silent until the screen plays it, rather than
        // sounding when the popup opens.
        screen.clickSource.PlayOnAwake = false;
        var w = window.Transform;

        HomeStyle.Localized(w, "Title", "AUDIO_OFFSET", TypeScale.Lead, HomeStyle.Top, new Vector2(0f, -50f), new Vector2(440f, 44f), Palette.Ink, bold: true);
        var desc = HomeStyle.Label(w, "Desc", "CALIBRATE_DESC", TypeScale.Body, HomeStyle.Top, new Vector2(0f, -118f), new Vector2(430f, 84f), Palette.Muted);
        desc.HorizontalOverflow = HorizontalWrapMode.Wrap;
        LocalizedText.Attach(desc, "CALIBRATE_DESC");

        // The tap pad: a big glowing disc that gives a little under each tap.
        var pad = HomeStyle.Box(w, "Pad", HomeStyle.Top, new Vector2(0f, -286f), new Vector2(230f, 230f));
        HomeStyle.Icon(pad.Transform, "Glow", UIContext.Current.Sprites.Shadow, HomeStyle.Centre, Vector2.Zero, 330f, Palette.Violet.WithAlpha(0.55f));
        HomeStyle.Icon(pad.Transform, "Disc", UIContext.Current.Sprites.Disc, HomeStyle.Centre, Vector2.Zero, 220f, Palette.Violet);
        HomeStyle.Icon(pad.Transform, "Inner", UIContext.Current.Sprites.Disc, HomeStyle.Centre, Vector2.Zero, 180f, new Color(0.36f, 0.25f, 0.86f, 1f));
        HomeStyle.Icon(pad.Transform, "Icon", icons.Metronome, HomeStyle.Centre, new Vector2(0f, 26f), 64f);
        HomeStyle.Localized(pad.Transform, "Tap", "TAP", TypeScale.Lead, HomeStyle.Centre, new Vector2(0f, -40f), new Vector2(170f, 40f), Color.White, bold: true);
        // The screen gets the parent of all the layers, so one change of scale moves the discs,
        // icon and caption together.
        screen.pad = pad.Transform;

        // The starting text is a literal and is not derived from a value of CalibrationScreen; if
        // the number of taps changes there, change it here as well.
        screen.countText = HomeStyle.Label(w, "Count", "0 / 24", TypeScale.Label, HomeStyle.Top, new Vector2(0f, -428f), new Vector2(300f, 36f), Palette.Ink,
            bold: true, markup: false);
        var track = HomeStyle.Rounded(w, "Progress", HomeStyle.Top, new Vector2(0f, -462f), new Vector2(380f, 14f), new Color(0f, 0f, 0f, 0.4f), 7f);
        var fill = UIFactory.CreateImage(track.Transform, "Fill", HomeStyle.Centre, Vector2.Zero, new Vector2(380f, 14f), Palette.Cyan);
        // A filled image draws only the FillAmount share of its width, so the bar grows without
        // being resized: 0.5 would show 190 of the 380 units. It starts at 0, in step with the
        // count above.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        screen.progressFill = fill;

        screen.resultText = HomeStyle.Fitted(w, "Result", "", TypeScale.Body, 12, HomeStyle.Top, new Vector2(0f, -500f), new Vector2(440f, 32f), Palette.Gold, bold: true);
        // Turns markup off on the label itself, so angle brackets in a result would appear as
        // plain characters.
        screen.resultText.SupportRichText = false;
        var status = HomeStyle.Label(w, "Status", "", TypeScale.Body, HomeStyle.Top, new Vector2(0f, -544f), new Vector2(440f, 56f), Palette.Ink);
        status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        screen.statusText = status;

        // Manual nudges, the stored offset between them, and a reset.
        screen.currentText = HomeStyle.Fitted(w, "Current", "", TypeScale.Body, 12, HomeStyle.Top, new Vector2(0f, -598f), new Vector2(200f, 32f), Palette.Ink, bold: true);
        // The captions are fixed text, while the step itself is applied inside NudgeEarlier and
        // NudgeLater, so both must change together. The 110-wide buttons at ±160 start 5 units
        // outside the 200-wide value between them.
        Small(w, "Earlier", "- 5 ms", new Vector2(-160f, -598f), Palette.Raised, screen.NudgeEarlier);
        Small(w, "Later", "+ 5 ms", new Vector2(160f, -598f), Palette.Raised, screen.NudgeLater);

        // The three buttons span -228 to -88, -75 to 75 and 88 to 228, with gaps of 13. Reset and
        // Try again are kept in fields of the screen; Done needs only its click, so its result is
        // dropped.
        screen.resetButton = Wide(w, "Reset", "RESET", new Vector2(-158f, 52f), new Vector2(140f, 60f), Palette.Raised, screen.ResetOffset);
        screen.tryAgainButton = Wide(w, "TryAgain", "TRY_AGAIN", new Vector2(0f, 52f), new Vector2(150f, 60f), Palette.Violet, screen.TryAgain);
        Wide(w, "Done", "DONE", new Vector2(158f, 52f), new Vector2(140f, 60f), Palette.Green, screen.Close);
        return screen;
    }

    /// <summary>
    /// For text that is the same in every language: label is shown as given, not looked up. The
    /// position is measured from the window's top.
    /// </summary>
    static void Small(Transform window, string name, string label, Vector2 at, Color color, Action click)
    {
        var b = HomeStyle.Button(window, name, HomeStyle.Top, at, new Vector2(110f, 50f), color, click, label: label, fontSize: TypeScale.Body, pressSound: false, shadow: false);
    }

    /// <summary>
    /// Takes a localization key instead of text, and measures its position from the window's
    /// bottom, so these buttons keep their distance from that edge if the window's height changes.
    /// </summary>
    static Button Wide(Transform window, string name, string key, Vector2 at, Vector2 size, Color color, Action click)
    {
        var b = HomeStyle.Button(window, name, HomeStyle.Bottom, at, size, color, click, labelKey: key, fontSize: TypeScale.Body, pressSound: false);
        return b;
    }
}
