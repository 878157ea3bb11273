using System.Numerics;
using Mirvane.Engine;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The home screen in a wide window: the column spans the window, the top bar runs across it, the
/// bottom buttons stand in a rail down the left side, and the home tab puts the current song (a
/// tall card with a large disc) beside the song list. The portrait arrangement is the one built.
/// </summary>
internal static class HomeWideLayout
{
    /// <summary>Width of the left rail of tab buttons, and the room the tabs keep from it.</summary>
    public const float RailWidth = 112f, RailGap = 16f;
    /// <summary>The current song's card beside the list, and the widest the pair gets.</summary>
    public const float CardWidth = 420f, CardGap = 24f, HomeTabMaxWidth = 1200f;
    const float TopBarHeight = 84f, ButtonStep = 96f;
    /// <summary>Room the song list's rows keep on either side of its area.</summary>
    const float ListInset = 20f;

    public static void Arrange(ShapeLayout layout, HomeScreen home, RectTransform tabs, RectTransform homeTab, RectTransform listArea)
    {
        var column = home.column!;
        layout.OnChange(wide =>
        {
            // Only across: the banner strip moves the column's bottom edge.
            column.AnchorMin = column.AnchorMin with { X = wide ? 0f : 0.5f };
            column.AnchorMax = column.AnchorMax with { X = wide ? 1f : 0.5f };
            column.SizeDelta = column.SizeDelta with { X = wide ? 0f : 540f };
        });
        layout.Wide(Rect(column, "TopBar"), new Placement(new Vector2(0f, 1f), Vector2.One, HomeStyle.Centre, new Vector2(0f, -TopBarHeight / 2f),
            new Vector2(-2f * RailGap, TopBarHeight)));
        layout.Wide(tabs, Placement.Fill(RailWidth + RailGap, RailGap, 0f, TopBarHeight));
        Rail(layout, Rect(column, "BottomBar"), home);

        layout.Wide(homeTab, Placement.Fill());
        var limit = homeTab.GameObject.AddComponent<SizeLimit>();
        limit.MaxWidth = HomeTabMaxWidth;
        limit.Margin = RailGap;
        layout.OnChange(wide =>
        {
            limit.Enabled = wide;
            if (wide) limit.Apply();
        });
        layout.Wide(listArea, Placement.Fill(CardWidth + CardGap, 0f, 0f, 0f));
        Card(layout, home);
        // The list's headers run as wide as its rows, the back button over their left end, the up button over their right.
        var listRoot = home.songList!.GetComponent<RectTransform>()!;
        foreach (var header in new[] { "CategoryHeader", "BackCategory" })
        {
            var rect = Rect(listRoot, header);
            layout.Wide(rect, new Placement(new Vector2(0f, 1f), Vector2.One, HomeStyle.Centre, rect.AnchoredPosition, new Vector2(-2f * ListInset, rect.SizeDelta.Y)));
        }

        foreach (var tab in home.contentTabs)
        {
            if (tab?.GetComponent<SettingsRows>() is { } rows) layout.OnChange(rows.SetWide);
            else if (tab?.GetComponent<BallList>() != null) Balls(layout, tab.GetComponent<RectTransform>()!);
            else if (tab?.GetComponent<ThemeCarousel>() != null) Themes(layout, tab.GetComponent<RectTransform>()!);
            else if (tab?.GetComponent<AchievementList>() is { } goals) Achievements(layout, tab.GetComponent<RectTransform>()!, goals);
        }
    }

    /// <summary>Keeps a tab stretched over the tabs' area no wider than <paramref name="maxWidth"/> while wide.</summary>
    static void Limit(ShapeLayout layout, RectTransform tab, float maxWidth)
    {
        layout.Wide(tab, Placement.Fill());
        var limit = tab.GameObject.AddComponent<SizeLimit>();
        limit.MaxWidth = maxWidth;
        limit.Margin = RailGap;
        limit.Enabled = false;
        layout.OnChange(wide =>
        {
            limit.Enabled = wide;
            if (wide) limit.Apply();
        });
    }

    /// <summary>The ball's 3-D view with its name and button on the left, the grid of balls on the right.</summary>
    static void Balls(ShapeLayout layout, RectTransform tab)
    {
        Limit(layout, tab, 1200f);
        const float top = 76f, bottom = 150f, side = 16f;
        layout.Wide(Rect(tab, "ViewCard"), new Placement(Vector2.Zero, new Vector2(0.5f, 1f), HomeStyle.Centre, new Vector2(0f, (bottom - top) / 2f),
            new Vector2(-2f * side, -(top + bottom))));
        var under = new Vector2(0.25f, 0f);
        layout.Wide(Rect(tab, "BallName"), Placement.At(under, new Vector2(0f, 110f), new Vector2(400f, 40f)));
        foreach (var name in new[] { "VideoButton", "PurchaseButton", "SelectButton" })
            layout.Wide(Rect(tab, name), Placement.At(under, new Vector2(0f, 47f), new Vector2(300f, 62f)));
        var grid = Rect(tab, "BallContainer");
        // The container marks the grid's top edge; the grid hangs from it, centred beside the card.
        float gridHeight = grid.AnchoredPosition.Y - 14f;
        layout.Wide(grid, Placement.At(new Vector2(0.75f, 0.5f), new Vector2(0f, gridHeight / 2f + (bottom - top) / 2f), grid.SizeDelta));
    }

    /// <summary>The carousel runs across the whole width, its arrows at the ends; a short canvas shrinks the tab to fit.</summary>
    static void Themes(ShapeLayout layout, RectTransform tab)
    {
        var view = Rect(tab, "Carousel");
        float y = view.AnchoredPosition.Y, h = view.SizeDelta.Y;
        layout.Wide(view, new Placement(new Vector2(0f, 1f), Vector2.One, HomeStyle.Centre, new Vector2(0f, y), new Vector2(-2f * RailGap, h)));
        layout.Wide(Rect(tab, "PrevButton"), Placement.At(new Vector2(0f, 1f), new Vector2(RailGap + 44f, y), new Vector2(56f, 56f)));
        layout.Wide(Rect(tab, "NextButton"), Placement.At(Vector2.One, new Vector2(-RailGap - 44f, y), new Vector2(56f, 56f)));
        var fit = tab.GameObject.AddComponent<ScaledFill>();
        fit.MinHeight = ThemesHeight;
        fit.Enabled = false;
        var carousel = tab.GetComponent<ThemeCarousel>()!;
        layout.OnChange(wide =>
        {
            fit.Enabled = wide;
            if (wide) fit.Apply();
            // The neighbours show across the width, fading towards the ends.
            carousel.FadeSpan = wide ? 3f : 1f;
        });
    }

    /// <summary>Height the themes tab needs: title, carousel, name and buttons.</summary>
    const float ThemesHeight = 600f;

    /// <summary>The goals in two columns, the scroll as wide as they are.</summary>
    static void Achievements(ShapeLayout layout, RectTransform tab, AchievementList goals)
    {
        var area = Rect(tab, "ScrollArea");
        float width = 2f * AchievementList.RowWidth + AchievementList.ColumnGap;
        var p = Placement.Of(area);
        layout.Wide(area, new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), HomeStyle.Centre, new Vector2(0f, p.Position.Y), new Vector2(width, p.Size.Y)));
        layout.OnChange(wide => goals.SetColumns(wide ? 2 : 1));
    }

    /// <summary>The bottom bar turned on its side: the buttons one above the other, the home button on top.</summary>
    static void Rail(ShapeLayout layout, RectTransform bar, HomeScreen home)
    {
        int count = home.bottomButtons.Length;
        float height = count * ButtonStep + 24f;
        layout.Wide(bar, new Placement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), HomeStyle.Centre, new Vector2(RailGap / 2f + RailWidth / 2f, -TopBarHeight / 2f),
            new Vector2(RailWidth, height)));
        layout.Wide(Rect(bar, "Shadow"), Placement.Fill(-17f, -23f, -17f, -11f));
        layout.Wide(Rect(bar, "Back"), Placement.Fill(4f, 4f, 4f, 4f));
        for (int i = 0; i < count; i++)
            if (home.bottomButtons[i]?.GetComponent<RectTransform>() is { } button)
                layout.Wide(button, Placement.At(HomeStyle.Centre, new Vector2(0f, ((count - 1) / 2f - i) * ButtonStep), new Vector2(100f, 92f)));
    }

    /// <summary>The current song as a tall card: the disc as large as the height leaves, the texts and Play under it, centred.</summary>
    static void Card(ShapeLayout layout, HomeScreen home)
    {
        var card = home.homeContainer!.GetComponent<RectTransform>()!;
        layout.Wide(card, new Placement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(0f, 4f), new Vector2(CardWidth, -24f)));
        layout.Wide(Rect(card, "Shadow"), Placement.Fill(-17f, -23f, -17f, -11f));
        layout.Wide(Rect(card, "Card"), Placement.Fill());
        const float textWidth = CardWidth - 48f;
        layout.Wide(home.diskMain!.GetComponent<RectTransform>()!, Placement.Fill(48f, 222f, 48f, 64f));
        home.diskMain.PreserveAspect = true;
        var texts = new[] { home.songCaption!.GetComponent<Text>()!, home.songName!, home.bestText! };
        layout.Wide(texts[0].GetComponent<RectTransform>()!, Placement.At(HomeStyle.Bottom, new Vector2(0f, 192f), new Vector2(textWidth, 26f)));
        layout.Wide(texts[1].GetComponent<RectTransform>()!, Placement.At(HomeStyle.Bottom, new Vector2(0f, 156f), new Vector2(textWidth, 40f)));
        layout.Wide(texts[2].GetComponent<RectTransform>()!, Placement.At(HomeStyle.Bottom, new Vector2(0f, 118f), new Vector2(textWidth, 28f)));
        layout.Wide(Rect(card, "Play"), Placement.At(HomeStyle.Bottom, new Vector2(0f, 56f), new Vector2(214f, 62f)));
        var glow = Rect(card, "Glow").GameObject;
        layout.OnChange(wide =>
        {
            // The glow is a round box behind the portrait disc; the wide disc sizes itself.
            glow.SetActive(!wide);
            foreach (var t in texts) t.Alignment = wide ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        });
    }

    static RectTransform Rect(RectTransform parent, string child)
        => parent.Transform.Find(child)?.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"no {child} under {parent.GameObject.Name}");
}
