/*
 * Creates the home screen's canvas in one pass, from back to front: backdrop, shade, a column with
 * the controls, then the popup layer. Texts and pictures that change are stored in fields of
 * HomePlaceholder, and the buttons call its methods. Its Start fills in the song through ShowHome
 * and its Update writes the diamonds, so what is set here shows only until then. Fixed wording
 * goes through LocalizedText by key.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>The home screen's look: the song's sky, the top bar, the spinning disc, the song's name and best score, and a big Play button.</summary>
internal static class HomeView
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the screen into the scene being built.</summary>
    public static HomePlaceholder Build(GameServices game)
    {
        var canvas = UIFactory.CreateScreenCanvas("HomeCanvas");
        var home = canvas.GameObject.AddComponent<HomePlaceholder>();
        // Set before the component's Start and Update run, since both read Game without a null
        // check.
        home.Game = game;
        // Theme 0 is shown first; ShowHome switches to the current song's theme. With no picture
        // loaded, the gradient covers the canvas instead.
        home.backdrop = Backdrop.Create(canvas.Transform, "Backdrop", HomeArt.Backdrop(0),
            ShellLook.Gradient("home-sky", Color.FromHex("#2A1458"), Color.FromHex("#0A1B3D")));
        // Only the design column holds texts; beyond it the cropped fill is dark already.
        ShellLook.Layer(ShellLook.Column(canvas.Transform, "ShadeColumn").Transform, "Shade", Color.White,
            ShellLook.Gradient("home-shade", new Color(0.04f, 0.01f, 0.1f, 0.55f), new Color(0.04f, 0.01f, 0.1f, 0.9f)));

        // A second column, made after the shade's, so the controls are drawn over the shade and
        // not darkened by it.
        var column = ShellLook.Column(canvas.Transform);
        TopBar(column.Transform, home);

        // Holds the glow, shadow and record in that drawing order. Only the record gets
        // SpinForever, so the other two stay still.
        var disk = ShellLook.Box(column.Transform, "Disk", Centre, new Vector2(0f, 110f), new Vector2(320f, 320f));
        ShellLook.Glow(disk.Transform, "Glow", Centre, Vector2.Zero, 560f, Palette.Violet.WithAlpha(0.7f));
        ShellLook.Shadow(disk.Transform, Centre, Vector2.Zero, new Vector2(300f, 300f), 0.5f).Texture = UIContext.Current.Sprites.Shadow;
        var record = UIFactory.CreateImage(disk.Transform, "Record", Centre, Vector2.Zero, new Vector2(300f, 300f), Color.White, HomeArt.Disk(0));
        record.RaycastTarget = false;
        record.PreserveAspect = true;
        record.GameObject.AddComponent<SpinForever>();
        // ShowHome keeps the texture already here when the song's theme has no disc picture.
        home.diskMain = record;

        var nowPlaying = ShellLook.Label(column.Transform, "NowPlaying", "", 18, Centre, new Vector2(0f, -90f), new Vector2(400f, 26f),
            Palette.Muted, bold: true);
        LocalizedText.Attach(nowPlaying, "NOW_PLAYING", static t => t.ToUpperInvariant());
        // Song names vary in length, so the text may shrink from 40 down to 22 to fit the 470 wide
        // box.
        home.songName = ShellLook.FittedLabel(column.Transform, "SongName", "", 40, Centre, new Vector2(0f, -130f), new Vector2(470f, 56f), bold: true, minSize: 22);
        home.songName.ShadowColor = Palette.TextShadow;
        home.bestText = ShellLook.Label(column.Transform, "Best", "", 24, Centre, new Vector2(0f, -174f), new Vector2(400f, 34f), Palette.Gold, bold: true);

        ShellLook.Shadow(column.Transform, Bottom, new Vector2(0f, 190f), new Vector2(290f, 100f), 0.5f);
        var play = ShellLook.Pill(column.Transform, "Play", "", Bottom, new Vector2(0f, 190f), new Vector2(290f, 100f),
            Palette.Green, home.Play, 42);
        play.IsDefault = true;
        // The play mark is added in the transform, after the lookup, so translations hold only the
        // word.
        LocalizedText.Attach(play.GetComponentInChildren<Text>()!, "PLAY", static t => "\u25B6  " + t.ToUpperInvariant());

        // Play is 290 wide and reaches 145 from the centre; the 66 wide icons at 212 on both sides
        // begin at 179, leaving a gap of 34.
        var tips = ShellLook.RoundIcon(column.Transform, "TipsButton", "?", Bottom, new Vector2(-212f, 190f), 66f, Palette.Raised, () => home.ShowTips(1));
        tips.GetComponentInChildren<Text>()!.FontStyle = FontStyle.Bold;
        tips.PlaysPressSound = false; // opening the tips clicks by itself
        var credits = ShellLook.RoundIcon(column.Transform, "CreditsButton", "i", Bottom, new Vector2(212f, 190f), 66f, Palette.Raised, home.ShowCredits);
        credits.GetComponentInChildren<Text>()!.FontStyle = FontStyle.Bold;

        var hint = ShellLook.Label(column.Transform, "Hint", "", 20, Bottom, new Vector2(0f, 104f), new Vector2(400f, 28f), Palette.Muted);
        LocalizedText.Attach(hint, "TAP_TO_PLAY");

        // Popups opened by name go here, above everything else of the screen.
        home.popupLayer = ShellLook.Fill(canvas.Transform, "Popups").Transform;
        return home;
    }

    static void TopBar(Transform column, HomePlaceholder home)
    {
        var logo = ShellLook.Label(column, "Logo", "<b>MIR<color='#FF5C8A'>VANE</color></b>", 40, Top, new Vector2(-120f, -56f), new Vector2(240f, 56f),
            align: TextAnchor.MiddleLeft);
        logo.ShadowColor = Palette.TextShadow;
        var pill = ShellLook.Rounded(column, "Diamonds", Top, new Vector2(160f, -56f), new Vector2(170f, 54f), new Color(0f, 0f, 0f, 0.4f), 27f);
        ShellLook.Label(pill.Transform, "Gem", "\u25C6", 32, new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(40f, 48f), Palette.Cyan);
        // The "0" lasts until the first Update: shownDiamonds starts at int.MinValue, so a real
        // balance differs and is written, 1234 as "1,234".
        home.diamondsText = ShellLook.Label(pill.Transform, "Count", "0", 28, Centre, new Vector2(18f, 0f), new Vector2(110f, 48f), Palette.Ink, bold: true);
    }
}
