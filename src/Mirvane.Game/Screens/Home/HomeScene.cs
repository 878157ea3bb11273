/*
 * Assembles the home menu's object tree and wires it to a HomeScreen component, which runs it
 * afterwards. Register gives the scene manager a closure over Build; Build adds the HomeScreen
 * first, since the helpers need it for their click handlers, then stores the parts they return in
 * its public fields. Those fields have to be filled before the component wakes, because its Awake
 * checks them and its Start shows the home tab. Tab order is a shared contract: background
 * pictures, tab contents, bottom buttons and the index constants in HomeScreen all use the same
 * positions.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Scenes;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// Builds the scene "Home": the backdrop layers, the top bar with the diamonds, the five tabs
/// (the current song and the song list, the themes, the balls, the achievements still to come,
/// the settings), the bottom buttons and the popup layer, on the 540×960 design column centred in a portrait window
/// and spread across a wide one (<see cref="HomeWideLayout"/>).
/// </summary>
internal static class HomeScene
{
    /// <summary>
    /// The key the scene is registered under, so code that loads this scene has to use the same
    /// string.
    /// </summary>
    public const string Name = "Home";
    /// <summary>
    /// Used twice each: as the height of the bar and as the inset that keeps the tabs' area clear
    /// of it. On a 960-high column, 764 units remain for the tabs.
    /// </summary>
    const float TopBarHeight = 84f, BottomBarHeight = 112f;

    /// <summary>Background picture of each tab.</summary>
    static readonly string[] TabBackgrounds = { "Textures/theme0_bg0", "Textures/theme7_bg0", "Textures/theme3_bg0", "Textures/theme6_bg0", "Textures/theme2_bg0" };

    /// <summary>Registers the scene; every scene gets the frame-rate overlay (F3).</summary>
    /// <param name="popupOnStart">A popup to open over the screen when it starts (to look at one); empty for none.</param>
    public static void Register(GameServices game, string popupOnStart = "")
    {
        // The closure keeps popupOnStart, so the popup opens again each time the scene is built,
        // not just the first time.
        SceneManager.Register(Name, _ => Build(game, popupOnStart));
        // Adds a handler that is never removed, so Register is meant to be called once; a second
        // call would run Ensure twice per scene load.
        SceneManager.SceneLoaded += _ => FrameRateOverlay.Ensure();
    }

    /// <summary>
    /// The order matters: the HomeScreen exists before the parts that call it, the column before
    /// the popup layer, and the wide layout comes last because it rearranges finished parts.
    /// </summary>
    public static HomeScreen Build(GameServices game, string popupOnStart = "")
    {
        // Opened straight from the command line, the screen still changes scenes through the transition.
        Shell.SceneFader.Ensure(game);
        var icons = HomeIcons.Of(World.Current);
        var canvas = UIFactory.CreateScreenCanvas("HomeCanvas");
        // The menus follow the player's UI scale; a wide window gets their wide arrangement.
        Screen.SetUIScale(game.Settings.UIScalePercent() / 100f);
        canvas.FollowsUIScale = true;
        var rootObj = canvas.GameObject;
        var home = rootObj.AddComponent<HomeScreen>();
        home.Game = game;
        home.popupOnStart = popupOnStart;
        home.themeDisk = theme => TextureLibrary.Get("Textures/ThemeDisk/" + theme);

        // The music player lives on an object of its own, outside the canvas. One instance is
        // shared by the screen, the song list and the settings, so a preview and the menu music
        // are known to the same player.
        var music = new GameObject("GroundMusic").AddComponent<GroundMusic>();
        music.Game = game;
        home.groundMusic = music;

        // Backdrop: two picture layers that take turns (darkened for the texts), over a night colour
        // that is drawn only while a new layer fades in (a full-screen layer less to fill the rest of the time).
        var backdrop = HomeStyle.Fill(canvas.Transform, "Backdrop");
        var night = HomeStyle.Fill(backdrop.Transform, "Night").GameObject.AddComponent<Image>();
        night.Color = Palette.Night;
        night.RaycastTarget = false;
        // ChangeContentTo switches this on along with the incoming layer, and HomeScreen.Update
        // switches it off once no active layer is below full alpha.
        night.GameObject.SetActive(false);
        home.night = night;
        // Each tab's darkened picture is made when the tab is first shown (two full-size copies each).
        var backdrops = HomeBackdrops.Of(World.Current);
        // Only slot 0 is filled now. The other entries stay null until ChangeContentTo first shows
        // their tab, calls backdropOf and stores the picture in the slot, so each is fetched once
        // per screen if it is found.
        home.bgs = new Texture2D?[TabBackgrounds.Length];
        home.bgs[0] = backdrops.Get(TabBackgrounds[0]);
        // The index is not checked here; ChangeContentTo calls this only for an index below
        // bgs.Length, which equals the length of TabBackgrounds.
        home.backdropOf = tab => backdrops.Get(TabBackgrounds[tab]);
        home.bg1 = Layer(backdrop.Transform, "BG1", home.bgs[0]);
        home.bg2 = Layer(backdrop.Transform, "BG2", home.bgs[0]);
        // Exactly one layer must start active, because ChangeContentTo reads that to choose its
        // direction. The first switch goes from BG1 to BG2 and leaves BG1 off, so the next one
        // goes from BG2 to BG1.
        home.bg2.GameObject.SetActive(false);

        // The design column: 540 wide, full height, centred whatever the window's shape.
        var column = UIFactory.CreateRect(canvas.Transform, "Column");
        // Equal horizontal anchors make the width the fixed 540 of SizeDelta, while vertical
        // anchors of 0 and 1 make the height follow the canvas, with SizeDelta.Y as the difference
        // from it.
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.SizeDelta = new Vector2(540f, 0f);
        home.column = column;
        // While a banner shows, HomeScreen makes the column this much shorter and raises its
        // centre by half. With a room of 100, the bottom edge rises by 100 and the top edge stays
        // put.
        home.bannerRoom = Services.Ads.BannerStripView.Height;

        home.topBar = BuildTopBar(column.Transform, game);

        var tabs = HomeStyle.Fill(column.Transform, "Tabs", 0f, BottomBarHeight, 0f, TopBarHeight);
        var homeTab = HomeStyle.Fill(tabs.Transform, "HomeTab");
        // The card is kept apart from the song list because ShowTips hides only the card; Update
        // shows it again once the tips popup has gone.
        home.homeContainer = BuildNowPlaying(homeTab.Transform, home, icons);
        // The top inset of 222 starts the list 10 units below the card, whose lower edge is at
        // 212. Changing the card's height or position means changing this number too.
        var listArea = HomeStyle.Fill(homeTab.Transform, "ListArea", 0f, 0f, 0f, 222f);
        var list = SongListView.Build(listArea.Transform, game, home, music);
        list.GetComponent<RectTransform>()!.Stretch();
        home.songList = list;
        home.GameObject.AddComponent<DroppedSongs>().songs = list;
        home.GameObject.AddComponent<Mirvane.Game.Level.Replays.ReplayDrops>().game = game;

        var themeTab = ThemeListView.Build(tabs.Transform, game, home).GameObject;
        var ballTab = BallListView.Build(tabs.Transform, game, home).GameObject;
        var achievementTab = AchievementListView.Build(tabs.Transform, game, home).GameObject;
        var settingsTab = SettingsView.Build(tabs.Transform, game, home, music);
        // The position in this array is the tab's index, and must match HomeTab to SettingsTab (0
        // to 4) in HomeScreen, TabBackgrounds and the entries in BuildBottomBar.
        home.contentTabs = new GameObject?[] { homeTab.GameObject, themeTab, ballTab, achievementTab, settingsTab.GameObject };
        // Starts at 1 so that the home tab stays on, in agreement with activeId, which begins at
        // 0. The ShowHome call in Start therefore finds its tab already current and runs no fade.
        for (int i = 1; i < home.contentTabs.Length; i++) home.contentTabs[i]!.SetActive(false);

        home.bottomButtons = BuildBottomBar(column.Transform, home, icons, out var badge);
        home.achievementBadge = badge;

        // Created after the column, so popups lie above everything in it. It fills the canvas
        // rather than the column, which lets a backdrop cover a wide window from side to side.
        var popups = HomeStyle.Fill(canvas.Transform, "Popups");
        home.popupLayer = popups.Transform;

        var layout = rootObj.AddComponent<ShapeLayout>();
        // Runs last because it is handed the finished home screen and containers.
        HomeWideLayout.Arrange(layout, home, tabs, homeTab, listArea);
        return home;
    }

    /// <summary>
    /// Makes one picture layer at the 540×960 design size. It takes no raycasts, so a layer that
    /// covers the screen does not catch presses, and picture may be null.
    /// </summary>
    static Image Layer(Transform parent, string name, Texture2D? picture)
    {
        var img = UIFactory.CreateImage(parent, name, HomeStyle.Centre, Vector2.Zero, new Vector2(540f, 960f), Color.White, picture);
        img.RaycastTarget = false;
        img.GameObject.AddComponent<CoverFit>();
        return img;
    }

    /// <summary>
    /// Positions are element centres. From the right edge, the diamonds pill covers 19 to 189, the
    /// event button 210 to 262 and the gift button 270 to 322, so a wider pill would run into the
    /// event button.
    /// </summary>
    static HomeTopBar BuildTopBar(Transform column, GameServices game)
    {
        var bar = HomeStyle.Box(column, "TopBar", HomeStyle.Top, new Vector2(0f, -TopBarHeight / 2f), new Vector2(540f, TopBarHeight));
        var top = bar.GameObject.AddComponent<HomeTopBar>();
        top.Game = game;
        var title = HomeStyle.Label(bar.Transform, "Title", $"<color='{Palette.PinkHex}'>MIR</color>VANE", 38, HomeStyle.Left, new Vector2(118f, 0f),
            new Vector2(210f, 56f), Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        title.ShadowColor = Palette.TextShadow;

        // The home screen is looked up at press time because this method is not given it; with no
        // live screen the press does nothing. Event_Click plays the click itself, hence
        // pressSound: false.
        var eventButton = HomeStyle.Button(bar.Transform, "EventButton", HomeStyle.Right, new Vector2(-236f, 0f), new Vector2(52f, 52f),
            new Color(0f, 0f, 0f, 0.4f), () => HomeScreen.Of(World.Current)?.Event_Click(), pressSound: false, shadow: false);
        HomeStyle.Icon(eventButton.Transform, "Icon", HomeIcons.Of(World.Current).Star, HomeStyle.Centre, Vector2.Zero, 30f, Palette.Gold);

        var giftButton = HomeStyle.Button(bar.Transform, "DailyGiftButton", HomeStyle.Right, new Vector2(-296f, 0f), new Vector2(52f, 52f),
            new Color(0f, 0f, 0f, 0.4f), () => HomeScreen.Of(World.Current)?.ShowDailyGift(), pressSound: false, shadow: false);
        GiftGlyph(giftButton.Transform);

        var pill = HomeStyle.Box(bar.Transform, "Diamonds", HomeStyle.Right, new Vector2(-104f, 0f), new Vector2(170f, 52f));
        HomeStyle.Rounded(pill.Transform, "Back", HomeStyle.Centre, Vector2.Zero, new Vector2(170f, 52f), new Color(0f, 0f, 0f, 0.4f), 26f);
        HomeStyle.Label(pill.Transform, "Gem", HomeStyle.Gem, 32, HomeStyle.Left, new Vector2(32f, 1f), new Vector2(40f, 48f), Palette.Cyan);
        // The whole pill opens the shop; its "+" says so.
        HomeStyle.HitArea(pill.Transform, "ShopButton", HomeStyle.Centre, Vector2.Zero, new Vector2(170f, 52f), () => ShowShop(game));
        var plusMark = UIFactory.CreateImage(pill.Transform, "Add", HomeStyle.Right, new Vector2(-22f, 0f), new Vector2(34f, 34f), Palette.Green, UIContext.Current.Sprites.Disc);
        // The plus mark lies over the pill's hit area, so it must not take raycasts, or a press on
        // it would miss the button beneath.
        plusMark.RaycastTarget = false;
        HomeStyle.Label(plusMark.Transform, "Glyph", "+", TypeScale.Label, HomeStyle.Centre, new Vector2(0f, 1f), new Vector2(34f, 34f), Color.White, bold: true, markup: false);
        var count = HomeStyle.Label(pill.Transform, "Count", "0", TypeScale.Lead, HomeStyle.Centre, new Vector2(2f, 0f), new Vector2(96f, 48f), Palette.Ink,
            bold: true, markup: false);
        // Empty at first and placed under the pill: its centre is 44 below the pill's, so the
        // 32-high box begins 2 units beneath the pill's lower edge.
        var plus = HomeStyle.Label(pill.Transform, "Plus", "", TypeScale.Label, HomeStyle.Centre, new Vector2(0f, -44f), new Vector2(140f, 32f), Palette.Gold,
            bold: true, markup: false);
        // Hands over the labels this method created, since the bar component has no other link to
        // them here.
        top.Configure(count, plus, pill.GameObject);
        return top;
    }

    /// <summary>The top bar's shop button: the shop unless one is open, and the button reported.</summary>
    static void ShowShop(GameServices game)
    {
        // Returns before the report, so a press while the shop is already open is not counted as a
        // click.
        if (game.Screens.IsOpen<Economy.Shop>()) return;
        game.Screens.Open<Economy.Shop>();
        game.Analytics.ButtonClick(GameEvent.Button_Shop);
    }

    /// <summary>A small wrapped box: the gift's picture on its button.</summary>
    static void GiftGlyph(Transform button)
    {
        // Three rounded boxes form the picture. The lid overlaps the box by 2.5 units so no gap
        // shows, and the ribbon comes last to lie over both. None takes raycasts, which leaves
        // presses to the button.
        HomeStyle.Rounded(button, "Box", HomeStyle.Centre, new Vector2(0f, -4f), new Vector2(28f, 22f), Palette.Pink, 4f).RaycastTarget = false;
        HomeStyle.Rounded(button, "Lid", HomeStyle.Centre, new Vector2(0f, 9f), new Vector2(32f, 9f), Palette.Pink, 3f).RaycastTarget = false;
        HomeStyle.Rounded(button, "Ribbon", HomeStyle.Centre, new Vector2(0f, 0f), new Vector2(6f, 32f), Palette.Gold, 2f).RaycastTarget = false;
    }

    /// <summary>The current song: its theme's disc, its name and best score, Play, and the tips button.</summary>
    static GameObject BuildNowPlaying(Transform tab, HomeScreen home, HomeIcons icons)
    {
        // The centre is 110 below the tab's top and the height 204, so the card covers 8 to 212.
        var card = HomeStyle.Box(tab, "HomeContainer", HomeStyle.Top, new Vector2(0f, -110f), new Vector2(500f, 204f));
        HomeStyle.Shadow(card.Transform, HomeStyle.Centre, Vector2.Zero, new Vector2(500f, 204f));
        HomeStyle.Rounded(card.Transform, "Card", HomeStyle.Centre, Vector2.Zero, new Vector2(500f, 204f), Palette.Card, 30f);
        HomeStyle.Rounded(card.Transform, "Glow", HomeStyle.Left, new Vector2(102f, 0f), new Vector2(176f, 176f), Palette.Pink.WithAlpha(0.16f), 88f);

        // Starts with theme 0's disc. ShowCurrentSong replaces it when there is a current song and
        // its theme's picture is found; otherwise this one stays.
        var disc = UIFactory.CreateImage(card.Transform, "DiskMain", HomeStyle.Left, new Vector2(102f, 0f), new Vector2(164f, 164f), Color.White,
            TextureLibrary.Get("Textures/ThemeDisk/0"));
        disc.RaycastTarget = false;
        home.diskMain = disc;
        home.diskSpin = disc.GameObject.AddComponent<DiscSpin>();
        // Only the speed is set; HomeScreen.Update starts and stops the spin according to whether
        // the menu music is playing.
        home.diskSpin.speed = 40f;

        // The LocalizedText is kept rather than the Text, because HomeScreen.Update swaps its key
        // and refreshes it. The starting key is the one Update picks while music plays.
        home.songCaption = HomeStyle.Localized(card.Transform, "Current", HomeScreen.NowPlayingKey, TypeScale.Caption, HomeStyle.Left, new Vector2(342f, 64f), new Vector2(250f, 26f),
            Palette.Pink, bold: true, align: TextAnchor.MiddleLeft).GetComponent<LocalizedText>();
        // The caption, name and best score share a centre of 342 and a width of 250, so their left
        // edges line up at 217. Play, 214 wide at 324, begins at 217 too.
        home.songName = HomeStyle.Fitted(card.Transform, "SongName", "", TypeScale.Lead, 16, HomeStyle.Left, new Vector2(342f, 30f), new Vector2(250f, 40f),
            Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        home.bestText = HomeStyle.Fitted(card.Transform, "Best", "", TypeScale.Body, 12, HomeStyle.Left, new Vector2(342f, -4f), new Vector2(250f, 28f),
            Palette.Muted, align: TextAnchor.MiddleLeft);
        var play = HomeStyle.Button(card.Transform, "Play", HomeStyle.Left, new Vector2(324f, -56f), new Vector2(214f, 62f), Palette.Green, home.Play,
            labelKey: "PLAY", fontSize: TypeScale.Button);
        play.IsDefault = true;
        // Shifts the caption right, away from the icon that covers 28 to 52 from the button's left
        // edge.
        play.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(14f, 0f);
        HomeStyle.Icon(play.Transform, "Icon", icons.Play, HomeStyle.Left, new Vector2(40f, 0f), 24f);

        // Anchored to the card's top right corner, like the free-video button 50 units to its
        // left. Style 1 marks the press as coming from this button, and ShowTips reports a click
        // to analytics only for that style.
        var tips = HomeStyle.Button(card.Transform, "TipsButton", new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(40f, 40f), Palette.Raised,
            () => home.ShowTips(1), label: "?", fontSize: TypeScale.Label, pressSound: false, shadow: false);
        tips.Navigable = true;
        var free = HomeStyle.Button(card.Transform, "FreeVideoButton", new Vector2(1f, 1f), new Vector2(-80f, -30f), new Vector2(40f, 40f), Palette.Green,
            home.ShowFreeVideo, pressSound: false, shadow: false);
        HomeStyle.Icon(free.Transform, "Icon", icons.Video, HomeStyle.Centre, Vector2.Zero, 22f, Color.White);
        return card.GameObject;
    }

    /// <summary>A tab whose screen is still to come: a card saying so, and the Back key returns to the home tab.</summary>
    static GameObject ComingSoon(Transform tabs, string name, string titleKey, Texture2D icon, HomeScreen home)
    {
        var tab = HomeStyle.Fill(tabs, name);
        tab.GameObject.AddComponent<BackToHomeTab>().home = home;
        HomeStyle.Localized(tab.Transform, "Title", titleKey, TypeScale.Heading, HomeStyle.Top, new Vector2(0f, -44f), new Vector2(480f, 52f), Palette.Ink, bold: true);
        HomeStyle.Shadow(tab.Transform, HomeStyle.Centre, new Vector2(0f, 40f), new Vector2(440f, 320f));
        HomeStyle.Rounded(tab.Transform, "Card", HomeStyle.Centre, new Vector2(0f, 40f), new Vector2(440f, 320f), Palette.Card, 32f);
        HomeStyle.Rounded(tab.Transform, "Halo", HomeStyle.Centre, new Vector2(0f, 120f), new Vector2(120f, 120f), Palette.Violet.WithAlpha(0.25f), 60f);
        HomeStyle.Icon(tab.Transform, "Icon", icon, HomeStyle.Centre, new Vector2(0f, 120f), 76f, Palette.Ink);
        HomeStyle.Localized(tab.Transform, "Coming", "COMING_SOON", TypeScale.Lead, HomeStyle.Centre, new Vector2(0f, 20f), new Vector2(400f, 44f), Palette.Gold, bold: true);
        var desc = HomeStyle.Label(tab.Transform, "Desc", "COMING_SOON_DESC", TypeScale.Body, HomeStyle.Centre, new Vector2(0f, -44f), new Vector2(380f, 80f), Palette.Muted);
        desc.HorizontalOverflow = HorizontalWrapMode.Wrap;
        LocalizedText.Attach(desc, "COMING_SOON_DESC");
        return tab.GameObject;
    }

    /// <summary>
    /// Returns the buttons by tab index and gives the achievements dot back through badge, because
    /// HomeScreen holds the two in separate fields.
    /// </summary>
    static GameObject?[] BuildBottomBar(Transform column, HomeScreen home, HomeIcons icons, out GameObject badge)
    {
        var bar = HomeStyle.Box(column, "BottomBar", HomeStyle.Bottom, new Vector2(0f, BottomBarHeight / 2f), new Vector2(540f, BottomBarHeight));
        HomeStyle.Shadow(bar.Transform, HomeStyle.Centre, new Vector2(0f, 10f), new Vector2(520f, 96f), 0.45f);
        HomeStyle.Rounded(bar.Transform, "Back", HomeStyle.Centre, new Vector2(0f, 4f), new Vector2(520f, 96f), new Color(0.06f, 0.03f, 0.16f, 0.94f), 34f);
        // The row order decides both the place on the bar and the tab index, so each handler must
        // open the tab of its own row: row 3, for example, pairs with AchievementTab.
        var entries = new (string Name, string Key, Texture2D Icon, Action Click)[]
        {
            ("HomeButton", "HOME", icons.Home, home.ShowHome_Click),
            ("ThemeButton", "THEMES", icons.Theme, home.ShowThemeList),
            ("BallButton", "BALLS", icons.Ball, home.ShowBallList),
            ("AchievementButton", "ACHIEVEMENTS", icons.Trophy, home.ShowAchievement),
            ("SettingsButton", "SETTINGS", icons.Gear, home.ShowSettings),
        };
        var buttons = new GameObject?[entries.Length];
        // The out parameter needs a value before the loop; the pass where i equals AchievementTab
        // (3) replaces it, so the caller gets the real dot.
        badge = null!;
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, key, icon, click) = entries[i];
            // Subtracting 2 centres the five buttons: i = 0 gives -204, i = 2 gives 0 and i = 4
            // gives 204, with 2 units between neighbours. The press sound is off because these
            // handlers play the click themselves.
            var hit = HomeStyle.HitArea(bar.Transform, name, HomeStyle.Centre, new Vector2((i - 2) * 102f, 4f), new Vector2(100f, 92f), click, pressSound: false);
            // First child: the selection marker.
            var marker = HomeStyle.Rounded(hit.Transform, "Selected", HomeStyle.Centre, new Vector2(0f, 12f), new Vector2(72f, 46f), Palette.Violet, 23f);
            // HomeScreen finds the marker as child 0 of the button, so nothing may be added to hit
            // before it. Only the first starts visible, matching the initial activeId of 0.
            marker.GameObject.SetActive(i == 0);
            HomeStyle.Icon(hit.Transform, "Icon", icon, HomeStyle.Centre, new Vector2(0f, 12f), 34f);
            HomeStyle.Localized(hit.Transform, "Label", key, TypeScale.Caption, HomeStyle.Centre, new Vector2(0f, -28f), new Vector2(98f, 24f), Palette.Ink, min: 10);
            if (i == HomeScreen.AchievementTab)
            {
                // The dot starts visible; BadgePoll sets its real state on its first round,
                // because it has no earlier value to compare with.
                var dot = UIFactory.CreateImage(hit.Transform, "Badge", HomeStyle.Centre, new Vector2(24f, 32f), new Vector2(16f, 16f), Palette.Pink,
                    UIContext.Current.Sprites.Disc);
                dot.RaycastTarget = false;
                badge = dot.GameObject;
            }
            // The stored object is the hit area itself. HomeScreen looks for a Button on it when a
            // number key or pad shoulder is pressed, and scales it when the tab is already shown.
            buttons[i] = hit.GameObject;
        }
        return buttons;
    }
}

/// <summary>The Back key on a home tab other than the home tab shows the home tab again.</summary>
internal sealed class BackToHomeTab : Behaviour, Content.IBackKeyTarget
{
    public HomeScreen? home;

    /// <summary>
    /// HideListForBackKey finds this through IBackKeyTarget on the visible tab and counts the key
    /// as taken even when home is null and nothing happens.
    /// </summary>
    public void OnBackKey() => home?.ShowHome();
}
