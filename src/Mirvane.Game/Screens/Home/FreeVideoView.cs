/*
 * Assembles the popup's object tree once and hands back the FreeVideo component that runs it.
 * Build makes the shell, the title, the close button and the hourly row at once, but leaves the
 * list empty: it stores a row factory in itemTemplate, which FreeVideo.BuildList calls from Start.
 * Both kinds of row come from Item, which wires clicks and child graphics into a FreeVideoItem;
 * Fill and Refresh then decide what shows.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>Builds the free-video popup: the hourly gift on top, the video items in a scrolling list under it.</summary>
internal static class FreeVideoView
{
    const float Width = 420f;

    public static FreeVideo Build(GameServices game)
    {
        var icons = HomeIcons.Of(World.Current);
        var (root, window, dim) = HomePopupTemplates.Shell(FreeVideo.PopupName, new Vector2(460f, 720f));
        var popup = root.GameObject.AddComponent<FreeVideo>();
        popup.Game = game;
        popup.bg = dim;
        var w = window.Transform;
        HomeStyle.Localized(w, "Title", "FREE_GIFT", TypeScale.Heading, HomeStyle.Top, new Vector2(0f, -50f), new Vector2(360f, 48f), Palette.Ink, bold: true);
        var cross = HomeStyle.Button(w, "Close", new Vector2(1f, 1f), new Vector2(-38f, -38f), new Vector2(48f, 48f), Palette.Raised, popup.Close,
            label: "\u2715", fontSize: TypeScale.Label, pressSound: false, shadow: false);

        var hourly = Item(w, "Hourly", HomeStyle.Top, new Vector2(0f, -140f), game, icons, gift: true);
        hourly.popup = popup;
        hourly.type = FREEVIDEO_TYPE.HOURLY;
        // The gift is not in buttonList, so −1 keeps CompletedVideoAds from taking a list row for
        // it.
        hourly.index = -1;
        popup.hourly = hourly;
        // Type and Game must be set by now: Fill picks the title by type and Refresh reads
        // progress through Game.
        hourly.Fill();

        // The content starts with zero height; BuildList sets it to 100 per row plus 40, so three
        // rows give 340.
        var scroll = UIFactory.CreateScrollView(w, "Scroll", HomeStyle.Top, new Vector2(0f, -200f - 250f), new Vector2(Width, 500f), new Vector2(Width, 0f));
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;
        var content = scroll.Content!;
        popup.container = content;
        // Row i is centred at −50 − 100·i: row 0 at −50, row 2 at −250.
        popup.itemTemplate = i => Item(content.Transform, "Item" + i, new Vector2(0f, 1f), new Vector2(Width / 2f, -FreeVideoItem.Height / 2f - FreeVideoItem.Height * i), game, icons, gift: false);
        return popup;
    }

    static FreeVideoItem Item(Transform parent, string name, Vector2 anchor, Vector2 at, GameServices game, HomeIcons icons, bool gift)
    {
        // 12 less than the row pitch, which leaves a gap between neighbouring rows.
        var size = new Vector2(Width, FreeVideoItem.Height - 12f);
        var face = HomeStyle.Rounded(parent, name, anchor, at, size, gift ? Palette.Violet.WithAlpha(0.45f) : Palette.Card, 22f);
        face.RaycastTarget = true;
        var item = face.GameObject.AddComponent<FreeVideoItem>();
        item.Game = game;
        var button = face.GameObject.AddComponent<Engine.UI.Button>();
        button.TargetGraphic = face;
        button.NormalColor = Color.White;
        // FreeVideo.Clicked plays the click itself, so a press sound here would double it.
        button.PlaysPressSound = false;
        button.OnClick.AddListener(item.Button_Click);
        var t = face.Transform;
        if (gift)
        {
            item.giftImg = HomeStyle.Rounded(t, "Image", HomeStyle.Left, new Vector2(50f, 0f), new Vector2(46f, 40f), Palette.Pink, 6f);
            HomeStyle.Rounded(item.giftImg.Transform, "Ribbon", HomeStyle.Centre, Vector2.Zero, new Vector2(8f, 40f), Palette.Gold, 2f);
            // FreeVideoItem.Update recolours the picture from these two, so the default white
            // would replace the pink.
            item.giftColor = Palette.Pink;
            item.giftColorInactive = Palette.Pink.WithAlpha(0.35f);
        }
        else
        {
            // Fill looks this child up by the name "Gem". It shares its place with the ball
            // preview, and Fill shows at most one of them.
            HomeStyle.Label(t, "Gem", HomeStyle.Gem, 40, HomeStyle.Left, new Vector2(50f, 0f), new Vector2(56f, 56f), Palette.Cyan);
            item.ballPreview = UIFactory.CreateImage(t, "BallPreview", HomeStyle.Left, new Vector2(50f, 0f), new Vector2(56f, 56f), Color.White, UIContext.Current.Sprites.Disc);
            item.ballPreview.RaycastTarget = false;
        }
        item.title = HomeStyle.Fitted(t, "Title", "", TypeScale.Label, 14, HomeStyle.Left, new Vector2(190f, 0f), new Vector2(190f, 36f), Palette.Ink, bold: true,
            align: TextAnchor.MiddleLeft);
        var pill = HomeStyle.Rounded(t, "Pill", HomeStyle.Right, new Vector2(-70f, 0f), new Vector2(120f, 48f), gift ? Palette.Gold : Palette.Green, 24f);
        if (!gift) HomeStyle.Icon(pill.Transform, "Video", icons.Video, HomeStyle.Left, new Vector2(22f, 0f), 22f, Color.White);
        item.text = HomeStyle.Label(pill.Transform, "Text", "", TypeScale.Body, HomeStyle.Centre, new Vector2(gift ? 0f : 12f, 0f), new Vector2(100f, 40f),
            gift ? Palette.InkOnGold : Color.White, bold: true, markup: false);
        // Same place and size as the pill; Refresh shows it once the item is unlocked.
        var play = HomeStyle.Rounded(t, "Play", HomeStyle.Right, new Vector2(-70f, 0f), new Vector2(120f, 48f), Palette.Violet, 24f);
        HomeStyle.Icon(play.Transform, "Icon", icons.Play, HomeStyle.Centre, Vector2.Zero, 24f, Color.White);
        play.GameObject.SetActive(false);
        item.play = play.GameObject;
        return item;
    }
}
