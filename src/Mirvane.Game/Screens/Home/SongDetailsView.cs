/*
 * Builds the song details popup in one pass and returns its SongDetails component. The shell comes
 * first, then the component on its root, because the buttons take that component's methods as
 * handlers and the widgets are stored in its fields. The song's texts start empty and no song is
 * passed in, so a caller gets a popup that still has to be given its content.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>The song details popup: name, file, the tempo controls with Listen, Remove and Close.</summary>
internal static class SongDetailsView
{
    public static SongDetails Build(GameServices game)
    {
        var icons = HomeIcons.Of(World.Current);
        var (root, window, dim) = HomePopupTemplates.Shell(SongDetails.PopupName, new Vector2(460f, 640f));
        // Raised by half the banner strip's height, which centres the window in the space left
        // above a strip along the bottom edge.
        window.AnchoredPosition = new Vector2(0f, Services.Ads.BannerStripView.Height / 2f);
        var popup = root.GameObject.AddComponent<SongDetails>();
        popup.Game = game;
        popup.bg = dim;
        // The popup carries its own audio source and click clip; every button below passes
        // pressSound: false, so a new button should do the same.
        popup.clickSource = root.GameObject.AddComponent<AudioSource>();
        popup.clickSource.PlayOnAwake = false;
        popup.click = AudioDecoder.LoadResource("Sound/click");
        var w = window.Transform;

        HomeStyle.Localized(w, "Heading", "SONG_DETAILS", TypeScale.Lead, HomeStyle.Top, new Vector2(0f, -44f), new Vector2(400f, 40f), Palette.Muted, bold: true);
        popup.title = HomeStyle.Fitted(w, "Title", "", TypeScale.Lead, 14, HomeStyle.Top, new Vector2(0f, -90f), new Vector2(400f, 44f), Palette.Ink, bold: true);
        // Song names are outside text: with rich text on, a name holding tags would be drawn as
        // formatting instead of literally.
        popup.title.SupportRichText = false;
        var path = HomeStyle.Label(w, "Path", "", TypeScale.Caption, HomeStyle.Top, new Vector2(0f, -136f), new Vector2(400f, 44f), Palette.Muted, markup: false);
        // A path wider than the 400 units wraps onto another line instead of running out of the
        // window.
        path.HorizontalOverflow = HorizontalWrapMode.Wrap;
        popup.pathText = path;
        var missing = HomeStyle.Localized(w, "Missing", "FILE_MISSING", TypeScale.Body, HomeStyle.Top, new Vector2(0f, -172f), new Vector2(400f, 28f), Palette.Pink, bold: true);
        popup.missingText = missing;

        // Tempo: the number, then halve and double.
        HomeStyle.Rounded(w, "TempoCard", HomeStyle.Top, new Vector2(0f, -250f), new Vector2(400f, 104f), new Color(1f, 1f, 1f, 0.07f), 24f);
        popup.tempoText = HomeStyle.Fitted(w, "Tempo", "", TypeScale.Label, 12, HomeStyle.Top, new Vector2(0f, -224f), new Vector2(360f, 34f), Palette.Ink, bold: true);
        HomeStyle.Button(w, "Half", HomeStyle.Top, new Vector2(-70f, -272f), new Vector2(120f, 44f), Palette.Violet, popup.Halve, label: "\u00BD\u00D7", fontSize: TypeScale.Body,
            pressSound: false, shadow: false);
        HomeStyle.Button(w, "Double", HomeStyle.Top, new Vector2(70f, -272f), new Vector2(120f, 44f), Palette.Violet, popup.Double, label: "2\u00D7", fontSize: TypeScale.Body,
            pressSound: false, shadow: false);

        // First beat: the time, then earlier and later by 10 ms.
        HomeStyle.Rounded(w, "BeatCard", HomeStyle.Top, new Vector2(0f, -370f), new Vector2(400f, 104f), new Color(1f, 1f, 1f, 0.07f), 24f);
        popup.firstBeatText = HomeStyle.Fitted(w, "FirstBeat", "", TypeScale.Label, 12, HomeStyle.Top, new Vector2(0f, -344f), new Vector2(360f, 34f), Palette.Ink, bold: true);
        // The handlers take no amount, so the 10 ms in these labels is only text and must be kept
        // equal to the step the popup applies.
        HomeStyle.Button(w, "Earlier", HomeStyle.Top, new Vector2(-70f, -392f), new Vector2(120f, 44f), Palette.Raised, popup.NudgeEarlier, label: "-10 ms",
            fontSize: TypeScale.Body, pressSound: false, shadow: false);
        HomeStyle.Button(w, "Later", HomeStyle.Top, new Vector2(70f, -392f), new Vector2(120f, 44f), Palette.Raised, popup.NudgeLater, label: "+10 ms",
            fontSize: TypeScale.Body, pressSound: false, shadow: false);

        var listen = HomeStyle.Button(w, "Listen", HomeStyle.Top, new Vector2(0f, -468f), new Vector2(240f, 54f), Palette.Cyan, popup.Listen, labelKey: "LISTEN",
            fontSize: TypeScale.Body, labelColor: Palette.Night, pressSound: false);
        // Moves the label 14 right to make room for the icon at the left edge.
        listen.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(14f, 0f);
        HomeStyle.Icon(listen.Transform, "Icon", icons.Metronome, HomeStyle.Left, new Vector2(34f, 0f), 26f, Palette.Night);
        // A radius of 7 on a 14 by 14 square gives a round dot, hidden until listening is on.
        var on = HomeStyle.Rounded(listen.Transform, "On", HomeStyle.Right, new Vector2(-24f, 0f), new Vector2(14f, 14f), Palette.Pink, 7f);
        popup.listenOn = on.GameObject;
        on.GameObject.SetActive(false);

        HomeStyle.Button(w, "Remove", HomeStyle.Bottom, new Vector2(-100f, 52f), new Vector2(180f, 58f), Palette.Pink, popup.Remove, labelKey: "REMOVE_SONG",
            fontSize: TypeScale.Body, pressSound: false);
        var close = HomeStyle.Button(w, "Close", HomeStyle.Bottom, new Vector2(100f, 52f), new Vector2(180f, 58f), Palette.Raised, popup.Close,
            labelKey: "CLOSE", fontSize: TypeScale.Body, pressSound: false);
        // Close is the default button, not Remove, so a default press does not remove the song.
        close.IsDefault = true;
        return popup;
    }
}
