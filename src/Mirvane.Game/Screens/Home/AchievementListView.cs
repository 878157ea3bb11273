/*
 * Builds the widget tree of the achievements tab and returns the AchievementList that drives it.
 * Build makes the title, the scroll view and the list component but no rows; it leaves a row
 * factory in rowTemplate, which the list's Refresh calls while it has fewer rows than goals. Row
 * then creates one card with empty texts and stores its parts in an AchievementRow, whose
 * SetValues fills them and picks which ones show. The tab has to stay inactive until the list's
 * fields are set, because enabling it runs Refresh on them.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>Builds the achievements tab: a title and a scrolling list of goal rows.</summary>
internal static class AchievementListView
{
    const float RowWidth = AchievementList.RowWidth, RowHeight = AchievementList.RowHeight;

    public static AchievementList Build(Transform tabs, GameServices game, HomeScreen home)
    {
        var icons = HomeIcons.Of(World.Current);
        var tab = HomeStyle.Fill(tabs, "AchievementList");
        HomeStyle.Localized(tab.Transform, "Title", "ACHIEVEMENTS", TypeScale.Heading, HomeStyle.Top, new Vector2(0f, -40f), new Vector2(480f, 52f), Palette.Ink, bold: true);
        var area = HomeStyle.Fill(tab.Transform, "ScrollArea", 20f, 8f, 20f, 80f);
        // The height of 100 is only a starting value, since Stretch fits the view to its area; the
        // content's height of 0 lasts until SizeContainer sets it from the number of rows.
        var scroll = UIFactory.CreateScrollView(area.Transform, "Scroll", HomeStyle.Centre, Vector2.Zero, new Vector2(RowWidth, 100f), new Vector2(RowWidth, 0f));
        scroll.GetComponent<RectTransform>()!.Stretch();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;
        var content = scroll.Content!;
        // The tab's object is inactive while built: the list wakes when the tab is first shown.
        tab.GameObject.SetActive(false);
        var list = tab.GameObject.AddComponent<AchievementList>();
        list.Game = game;
        list.home = home;
        list.container = content;
        // Refresh passes the current row count as i, so rows are made in index order and then
        // reused on later refreshes.
        list.rowTemplate = i => Row(content, i, list, icons);
        return list;
    }

    static AchievementRow Row(RectTransform content, int index, AchievementList list, HomeIcons icons)
    {
        var box = HomeStyle.Box(content.Transform, "Item" + index, new Vector2(0f, 1f), Vector2.Zero, new Vector2(RowWidth, RowHeight));
        list.Place(box, index);
        var row = box.GameObject.AddComponent<AchievementRow>();
        row.Game = list.Game;
        var t = box.Transform;
        HomeStyle.Rounded(t, "Card", HomeStyle.Centre, Vector2.Zero, new Vector2(RowWidth, RowHeight), Palette.Card, 22f);
        HomeStyle.Rounded(t, "IconBack", HomeStyle.Left, new Vector2(48f, 0f), new Vector2(64f, 64f), Palette.Violet.WithAlpha(0.35f), 32f);
        HomeStyle.Icon(t, "Icon", icons.Trophy, HomeStyle.Left, new Vector2(48f, 0f), 38f, Palette.Gold);
        row.titleText = HomeStyle.Fitted(t, "Title", "", TypeScale.Label, 14, HomeStyle.Left, new Vector2(206f, 18f), new Vector2(220f, 32f), Palette.Ink, bold: true,
            align: TextAnchor.MiddleLeft);
        row.subText = HomeStyle.Fitted(t, "Sub", "", TypeScale.Caption, 12, HomeStyle.Left, new Vector2(206f, -20f), new Vector2(220f, 26f), Palette.Pink, bold: true,
            align: TextAnchor.MiddleLeft);

        var bar = HomeStyle.Box(t, "Progress", HomeStyle.Left, new Vector2(206f, -20f), new Vector2(220f, 26f));
        var track = HomeStyle.Rounded(bar.Transform, "Track", HomeStyle.Left, new Vector2(75f, 0f), new Vector2(150f, 12f), new Color(0f, 0f, 0f, 0.45f), 6f);
        var fill = UIFactory.CreateImage(track.Transform, "Fill", HomeStyle.Centre, Vector2.Zero, new Vector2(150f, 12f), Palette.Cyan);
        // The filled type lets SetValues show progress through FillAmount alone: 3 of 10 gives
        // 0.3, which draws 45 of the 150 units.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        row.progressIcon = fill;
        row.progressText = HomeStyle.Label(bar.Transform, "Count", "", TypeScale.Caption, HomeStyle.Right, new Vector2(-30f, 0f), new Vector2(70f, 26f), Palette.Muted,
            markup: false, align: TextAnchor.MiddleRight);
        row.progressBar = bar.GameObject;

        // Centred 136 from the right edge and 80 wide, the group ends 96 from that edge, exactly
        // where the 88 wide buttons begin; widening either makes them overlap.
        var gems = HomeStyle.Box(t, "Diamonds", HomeStyle.Right, new Vector2(-136f, 0f), new Vector2(80f, 40f));
        HomeStyle.Label(gems.Transform, "Gem", HomeStyle.Gem, 24, HomeStyle.Left, new Vector2(12f, 0f), new Vector2(28f, 36f), Palette.Cyan);
        row.diamondText = HomeStyle.Label(gems.Transform, "Amount", "", TypeScale.Label, HomeStyle.Left, new Vector2(52f, 0f), new Vector2(56f, 36f), Palette.Gold,
            bold: true, markup: false, align: TextAnchor.MiddleLeft);
        row.diamondGroup = gems.GameObject;

        // Claim, Share, Challenge and the Received check share one place, so the row's status
        // decides which is visible. The press sound is off because the list's handlers play it
        // themselves.
        var claim = HomeStyle.Button(t, "Claim", HomeStyle.Right, new Vector2(-52f, 0f), new Vector2(88f, 48f), Palette.Green, () => list.Claim(row),
            labelKey: "CLAIM", fontSize: TypeScale.Body, pressSound: false, shadow: false);
        row.claimButton = claim.GameObject;
        var share = HomeStyle.Button(t, "Share", HomeStyle.Right, new Vector2(-52f, 0f), new Vector2(88f, 48f), Palette.Cyan, () => list.Share(row),
            labelKey: "SHARE", fontSize: TypeScale.Body, pressSound: false, shadow: false);
        row.shareButton = share.GameObject;
        share.GameObject.SetActive(false);
        var challenge = HomeStyle.Button(t, "Challenge", HomeStyle.Right, new Vector2(-52f, 0f), new Vector2(88f, 48f), Palette.Pink, list.OpenChallenge,
            labelKey: "PLAY", fontSize: TypeScale.Body, pressSound: false, shadow: false);
        row.challengeButton = challenge.GameObject;
        challenge.GameObject.SetActive(false);
        var done = HomeStyle.Icon(t, "Received", icons.Check, HomeStyle.Right, new Vector2(-52f, 0f), 36f, Palette.Green);
        row.receivedMark = done.GameObject;
        return row;
    }
}
