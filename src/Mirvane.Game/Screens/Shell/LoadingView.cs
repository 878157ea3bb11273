/*
 * Assembles the objects of the loading screen in code and hands back a component whose fields
 * point at them; what happens over time is left to LoadingPresenter and LoadingPopupUI. Build
 * stacks sky, shade and a content column, then fills the presenter's fields piece by piece.
 * BuildNoNetworkPopup puts a message and two buttons into the window that PopupTemplates.Panel
 * makes. Buttons are created with empty actions in both, and do nothing until ShowRetry or Setup
 * gives them real ones. The class keeps no built objects, so each call makes a new set.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Scenes;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The loading screen (the game's logo over a theme's sky, the progress bar, the tips, the retry
/// button) and its no-network popup.
/// </summary>
internal static class LoadingView
{
    public const string BackdropPicture = "Textures/theme7_bg0";

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from Bottom are heights
    /// above the lower edge.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the screen into the scene being built; returns its presenter.</summary>
    public static LoadingPresenter Build()
    {
        var canvas = UIFactory.CreateScreenCanvas("LoadingCanvas");
        Backdrop.Create(canvas.Transform, "Backdrop", TextureLibrary.Get(BackdropPicture),
            ShellLook.Gradient("loading-sky", Color.FromHex("#2B0B4A"), Color.FromHex("#12062A")));
        // Darker toward the bottom, where the texts are.
        // Only the design column holds texts; beyond it the cropped fill is dark already.
        ShellLook.Layer(ShellLook.Column(canvas.Transform, "ShadeColumn").Transform, "Shade", Color.White,
            ShellLook.Gradient("loading-shade", new Color(0.05f, 0.01f, 0.12f, 0.05f), new Color(0.05f, 0.01f, 0.12f, 0.88f)));

        // A second column, made after the shade, so the logo and texts come later among the
        // siblings and lie over the darkening.
        var column = ShellLook.Column(canvas.Transform);
        Logo(column.Transform);

        // The presenter's Awake hides the retry button through its retryButton field. Nothing in
        // Build hides that button, so the field has to be set before Awake runs.
        var presenter = canvas.GameObject.AddComponent<LoadingPresenter>();

        var spinner = Spinner.Create(column.Transform, "Spinner", Bottom, new Vector2(-112f, 300f), 34f, Palette.Ink, 8);
        presenter.loadingAnimator = spinner.GameObject;
        LocalizedText.Attach(ShellLook.Label(column.Transform, "Loading", "", TypeScale.Label, Bottom, new Vector2(10f, 300f), new Vector2(180f, 36f),
            Palette.Ink, TextAnchor.MiddleLeft, bold: true), "LOADING");

        // Track and percentage share the height 252, so bar and number read as one row; move them
        // together.
        var track = ShellLook.Rounded(column.Transform, "Track", Bottom, new Vector2(-30f, 252f), new Vector2(360f, 20f), new Color(1f, 1f, 1f, 0.16f), 10f);
        // As large as the track, so a fill of 1 covers it exactly. Progress changes only
        // FillAmount, never the size, and the 0 here agrees with the "0%" label until the first
        // UpdateProgress.
        var fill = ShellLook.Rounded(track.Transform, "Fill", Centre, Vector2.Zero, new Vector2(360f, 20f), Palette.Pink, 10f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        presenter.progressFill = fill;
        presenter.progressText = ShellLook.Label(column.Transform, "Percent", "0%", TypeScale.Label, Bottom, new Vector2(190f, 252f), new Vector2(90f, 36f),
            Palette.Gold, TextAnchor.MiddleRight, bold: true);

        var tipCard = ShellLook.Rounded(column.Transform, "TipCard", Bottom, new Vector2(0f, 150f), new Vector2(460f, 86f), new Color(0f, 0f, 0f, 0.38f), 24f);
        ShellLook.Label(tipCard.Transform, "Bulb", "\u2605", 30, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(40f, 40f), Palette.Gold);
        // Starts empty; the presenter's RotateTips writes the first tip once it is enabled. The
        // fitted label copes with tips of different lengths.
        presenter.tipText = ShellLook.FittedLabel(tipCard.Transform, "Tip", "", TypeScale.Body, Centre, new Vector2(20f, 0f), new Vector2(370f, 70f), Palette.Ink);
        // Tips are whole sentences, so they break into lines within the 370 by 70 box instead of
        // running on past the card.
        presenter.tipText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // The action is a placeholder: ShowRetry removes all listeners before it adds the
        // caller's.
        var retry = ShellLook.Pill(column.Transform, "Retry", "", Bottom, new Vector2(0f, 370f), new Vector2(230f, 66f),
            Palette.Gold, () => { }, TypeScale.Button, Palette.InkOnGold);
        retry.IsDefault = true;
        // The label is created empty and gets its text here; the lambda adds the arrow, so the
        // table's text needs no glyph of its own.
        LocalizedText.Attach(retry.GetComponentInChildren<Text>()!, "RETRY", static t => "\u21BB  " + t);
        presenter.retryButton = retry;

        ShellLook.Label(column.Transform, "Version", "V" + Application.Version, TypeScale.Caption, new Vector2(1f, 0f), new Vector2(-84f, 30f), new Vector2(120f, 26f),
            Palette.Muted, TextAnchor.MiddleRight);
        return presenter;
    }

    static void Logo(Transform column)
    {
        var logo = ShellLook.Box(column, "Logo", Centre, new Vector2(0f, 40f), new Vector2(500f, 220f));
        ShellLook.Glow(logo.Transform, "Glow", Centre, Vector2.Zero, 520f, Palette.Pink.WithAlpha(0.28f));
        var title = ShellLook.Label(logo.Transform, "Title", $"<b>MIR<color='{Palette.PinkHex}'>VANE</color></b>", 92, Centre, new Vector2(0f, 20f), new Vector2(500f, 110f));
        title.ShadowColor = new Color(0.2f, 0f, 0.3f, 0.7f);
        title.ShadowOffset = new Vector2(0f, -6f);
        // The ball over its tiles, as the levels show them.
        for (int i = 0; i < 3; i++)
        {
            // Tiles stand at x = -70, 0 and 70. The middle one is raised by 8, to y = -62, and has
            // its own colour, which marks it as the tile under the ball.
            var tile = ShellLook.Rounded(logo.Transform, "Tile" + i, Centre, new Vector2(-70f + i * 70f, -70f + (i == 1 ? 8f : 0f)), new Vector2(54f, 16f),
                i == 1 ? Palette.Cyan : Palette.Violet, 6f);
            tile.Color = tile.Color.WithAlpha(i == 1 ? 1f : 0.75f);
        }
        var ball = UIFactory.CreateImage(logo.Transform, "Ball", Centre, new Vector2(0f, -44f), new Vector2(30f, 30f), Palette.Ink, UIContext.Current.Sprites.Disc);
        ball.RaycastTarget = false;
    }

    /// <summary>The no-network popup under <paramref name="parent"/>: a message, Retry and Exit.</summary>
    public static LoadingPopupUI BuildNoNetworkPopup(Transform parent)
    {
        // The scope lasts until the return, so the popup is under its parent and has its fields
        // set before held-back lifecycle calls run.
        using (World.Current.DeferLifecycle())
        {
            var (root, _, window) = PopupTemplates.Panel("LoadingPopup", new Vector2(460f, 360f));
            // Panel stretches the root before it has a parent; false keeps those local values, so
            // it stretches over the new parent.
            root.Transform.SetParent(parent, false);
            PopupTemplates.Badge(window, "!", Palette.Gold);
            var popup = root.AddComponent<LoadingPopupUI>();
            popup.messageText = ShellLook.Label(window, "Message", "", TypeScale.Lead, Centre, new Vector2(0f, 30f), new Vector2(396f, 150f));
            // Both buttons stay without effect until Setup is called, which
            // LoadingScript.ShowNoNetwork does right after building. Their centres are 208 apart
            // and each is 188 wide, which leaves a gap of 20 and a row of 396, the width of the
            // message.
            popup.exitButton = LocalizedText.On(ShellLook.Pill(window, "Exit", Localization.Get("EXIT_TITLE"), Bottom, new Vector2(-104f, 62f), new Vector2(188f, 70f),
                Palette.Raised, () => { }, TypeScale.Button, Palette.Ink), "EXIT_TITLE");
            popup.retryButton = LocalizedText.On(ShellLook.Pill(window, "Retry", Localization.Get("RETRY"), Bottom, new Vector2(104f, 62f), new Vector2(188f, 70f),
                Palette.Green, () => { }, TypeScale.Button), "RETRY");
            popup.retryButton.IsDefault = true;
            return popup;
        }
    }
}
