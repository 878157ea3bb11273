/*
 * Assembles the popup in code and hands back its DailyGift with the objects it drives wired into
 * its fields. Build lays out the window and calls Day once per tile; DailyGift later finds a
 * tile's parts by child name, so those names must match on both sides. Which day can be claimed is
 * not decided here: DailyGift.Refresh, run from its Start, sets the highlight, claim button,
 * countdown and received marks, and Claim brings up the ball preview and the close button.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>Builds the daily-gift popup: four diamond days in a row of two and two, the ball day wide under them.</summary>
internal static class DailyGiftView
{
    static readonly Vector2 TileSize = new(196f, 150f);

    public static DailyGift Build(GameServices game)
    {
        var icons = HomeIcons.Of(World.Current);
        var (root, window, dim) = HomePopupTemplates.Shell(DailyGift.PopupName, new Vector2(460f, 720f));
        var popup = root.GameObject.AddComponent<DailyGift>();
        popup.Game = game;
        popup.bg = dim;
        var w = window.Transform;
        HomeStyle.Localized(w, "Title", "DAILY_GIFT", TypeScale.Heading, HomeStyle.Top, new Vector2(0f, -50f), new Vector2(400f, 48f), Palette.Ink, bold: true);
        HomeStyle.Localized(w, "Desc", "DAILY_GIFT_DESC", TypeScale.Body, HomeStyle.Top, new Vector2(0f, -92f), new Vector2(400f, 30f), Palette.Muted);

        // The highlight sits under the tiles and moves to the day to claim.
        var effect = HomeStyle.Rounded(w, "DiamondEffect", HomeStyle.Top, Vector2.Zero, TileSize + new Vector2(14f, 14f), Palette.Gold, 26f);
        popup.diamonEffect = effect.GameObject;

        // The index is the day number DailyGift works with, counted from 0; only the label adds
        // one.
        var days = new GameObject?[5];
        for (int i = 0; i < 4; i++)
        {
            // Index 2 gives (-104, -370), left in the second row. Centres 208 apart with 196 wide
            // tiles leave a gap of 12; rows 164 apart with 150 high tiles leave 14.
            var at = new Vector2(i % 2 == 0 ? -104f : 104f, i < 2 ? -206f : -370f);
            days[i] = Day(w, i, at, TileSize, icons, ball: false);
        }
        // One more row step of 164 down; the width 404 is 208 + 196, so its edges line up with the
        // outer edges of the pairs above.
        days[4] = Day(w, 4, new Vector2(0f, -534f), new Vector2(404f, 150f), icons, ball: true);
        popup.days = days;

        // Created after the tile's own children, so it comes later than the "Received" shade,
        // which Claim also turns on, and is drawn over it. It stays hidden until Claim has a ball
        // to show and has set its colour.
        var preview = UIFactory.CreateImage(days[4]!.Transform, "BallPreview", HomeStyle.Centre, new Vector2(0f, -2f), new Vector2(64f, 64f), Color.White,
            UIContext.Current.Sprites.Disc);
        preview.RaycastTarget = false;
        preview.GameObject.SetActive(false);
        popup.ballPreview = preview;

        // Claim, close and countdown share the bottom of the window, so only one may show at a
        // time; DailyGift switches them by their active state.
        var claim = HomeStyle.Button(w, "Claim", HomeStyle.Bottom, new Vector2(0f, 54f), new Vector2(260f, 66f), Palette.Green, popup.Claim,
            labelKey: "CLAIM", fontSize: TypeScale.Button);
        claim.IsDefault = true;
        popup.claimBtn = claim.GameObject;
        var close = HomeStyle.Button(w, "Close", HomeStyle.Bottom, new Vector2(0f, 54f), new Vector2(260f, 66f), Palette.Raised, popup.Close,
            labelKey: "CLOSE", fontSize: TypeScale.Button, pressSound: false);
        close.GameObject.SetActive(false);
        popup.closeBtn = close.GameObject;
        popup.countDownText = HomeStyle.Label(w, "Countdown", "", TypeScale.Lead, HomeStyle.Bottom, new Vector2(0f, 58f), new Vector2(300f, 40f), Palette.Gold,
            bold: true, markup: false);
        // A child of the countdown text, so it appears and disappears with it.
        HomeStyle.Localized(popup.countDownText.Transform, "Next", "NEXT_GIFT_IN", TypeScale.Caption, HomeStyle.Centre, new Vector2(0f, 34f), new Vector2(300f, 24f), Palette.Muted);
        // The cross closes the popup whatever its state.
        var cross = HomeStyle.Button(w, "Cross", new Vector2(1f, 1f), new Vector2(-38f, -38f), new Vector2(48f, 48f), Palette.Raised, popup.Close,
            label: "\u2715", fontSize: TypeScale.Label, pressSound: false, shadow: false);
        return popup;
    }

    /// <summary>
    /// Builds one tile. DailyGift looks up "Received", "Amount" and, for the ball day, "Image" as
    /// direct children, so renaming or nesting them would stop its updates without an error.
    /// </summary>
    static GameObject Day(Transform window, int index, Vector2 at, Vector2 size, HomeIcons icons, bool ball)
    {
        var tile = HomeStyle.Rounded(window, "Day" + index, HomeStyle.Top, at, size, Palette.Card, 22f);
        var t = tile.Transform;
        var label = HomeStyle.Label(t, "Label", Localization.Get("DAY_X").Replace("{0}", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            TypeScale.Label, HomeStyle.Top, new Vector2(0f, -22f), new Vector2(size.X - 20f, 30f), Palette.Ink, bold: true);
        int day = index + 1;
        LocalizedText.Attach(label, "DAY_X", text => text.Replace("{0}", day.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (ball)
        {
            // Until it is claimed the last day shows a mystery ball.
            var mystery = HomeStyle.Box(t, "Image", HomeStyle.Centre, new Vector2(0f, -2f), new Vector2(64f, 64f));
            HomeStyle.Icon(mystery.Transform, "Disc", UIContext.Current.Sprites.Disc, HomeStyle.Centre, Vector2.Zero, 60f, Palette.Violet);
            HomeStyle.Label(mystery.Transform, "Mark", "?", TypeScale.Heading, HomeStyle.Centre, Vector2.Zero, new Vector2(60f, 60f), Color.White, bold: true);
            HomeStyle.Localized(t, "Amount", "RANDOM_BALL", TypeScale.Body, HomeStyle.Bottom, new Vector2(0f, 20f), new Vector2(size.X - 20f, 28f), Palette.Gold, bold: true);
        }
        else
        {
            HomeStyle.Label(t, "Gem", HomeStyle.Gem, 46, HomeStyle.Centre, new Vector2(0f, 4f), new Vector2(60f, 60f), Palette.Cyan);
            // Left empty because Refresh writes the number from dayDiamonds.
            HomeStyle.Label(t, "Amount", "", TypeScale.Lead, HomeStyle.Bottom, new Vector2(0f, 24f), new Vector2(size.X - 20f, 34f), Palette.Gold, bold: true, markup: false);
        }
        // As large as the tile and added after its contents, so it shades all of them once the day
        // is received.
        var received = HomeStyle.Rounded(t, "Received", HomeStyle.Centre, Vector2.Zero, size, Palette.Shade, 22f);
        HomeStyle.Icon(received.Transform, "Check", icons.Check, HomeStyle.Centre, Vector2.Zero, 56f, Palette.Green);
        received.GameObject.SetActive(false);
        return tile.GameObject;
    }
}
