/*
 * Builds the song list's widgets in code and wires them to a SongList component. Build creates
 * that component first, then stores in it the headers, scroll views, panels and buttons as they
 * are made, plus two delegates that make one category button or one song row per call. A row is
 * made in two steps: BuildRow returns a hidden shell holding a build delegate, and
 * SongRow.EnsureBuilt later runs that delegate, which calls BuildWidgets to fill in the row's
 * fields. The builder itself keeps only fixed colours, so changing state lives in SongList and
 * SongRow.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Scenes;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>Builds the song list: its header, the category grid, the scrolled rows and their templates.</summary>
internal static class SongListView
{
    /// <summary>
    /// Card colours by kind of row. BuildWidgets tests the local flag before the type, so LocalRow
    /// wins whatever the song's type is, and OpenRow also serves a type its switch does not name.
    /// </summary>
    static readonly Color OpenRow = new(0.10f, 0.06f, 0.24f, 0.88f);
    static readonly Color LockRow = new(0.06f, 0.03f, 0.15f, 0.88f);
    static readonly Color VideoRow = new(0.17f, 0.09f, 0.38f, 0.9f);
    static readonly Color PushRow = new(0.34f, 0.07f, 0.27f, 0.92f);
    static readonly Color LocalRow = new(0.04f, 0.18f, 0.24f, 0.9f);

    /// <summary>Cover discs of the categories "1".."6".</summary>
    static Texture2D?[] Covers() => Enumerable.Range(0, 6).Select(i => TextureLibrary.Get("Textures/ThemeDisk/" + i)).ToArray();

    /// <summary>
    /// Returns the list with its references set but without a single category button or song row;
    /// those come from the categoryItem and rowTemplate delegates.
    /// </summary>
    public static SongList Build(Transform parent, GameServices game, HomeScreen home, GroundMusic music)
    {
        var icons = HomeIcons.Of(World.Current);
        var root = UIFactory.CreateRect(parent, "SongList");
        var list = root.GameObject.AddComponent<SongList>();
        list.Game = game;
        list.Home = home;
        list.groundMusic = music;

        // Category view header.
        var categoryHeader = HomeStyle.Box(root.Transform, "CategoryHeader", HomeStyle.Top, new Vector2(0f, -28f), new Vector2(500f, 52f));
        HomeStyle.Localized(categoryHeader.Transform, "Title", "CATEGORIES", TypeScale.Label, HomeStyle.Left, new Vector2(160f, 0f), new Vector2(300f, 44f),
            Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);

        // Song view header: back to the categories and the category's name.
        var songHeader = HomeStyle.Box(root.Transform, "BackCategory", HomeStyle.Top, new Vector2(0f, -28f), new Vector2(500f, 52f));
        var back = HomeStyle.Button(songHeader.Transform, "Back", HomeStyle.Left, new Vector2(24f, 0f), new Vector2(48f, 48f), Palette.Raised,
            () => { list.BackToCategory(); }, shadow: false);
        HomeStyle.Icon(back.Transform, "Icon", icons.Back, HomeStyle.Centre, new Vector2(-2f, 0f), 26f);
        list.listTitle = HomeStyle.Fitted(songHeader.Transform, "Title", "", TypeScale.Label, 14, HomeStyle.Left, new Vector2(166f, 0f), new Vector2(222f, 44f),
            Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        list.backCategory = songHeader.GameObject;
        songHeader.GameObject.AddComponent<BackToCategories>().list = list;

        // The category buttons.
        var categories = UIFactory.CreateScrollView(root.Transform, "ScrollView Category", HomeStyle.Centre, Vector2.Zero, Vector2.One, new Vector2(496f, 0f));
        // The header is 52 high and centred 28 below the top, so it ends at 54, and the inset of
        // 62 leaves 8 units under it. The song scroll view and both panels use the same 62, so
        // change them together.
        categories.GetComponent<RectTransform>()!.Stretch(22f, 0f, 22f, 62f);
        var grid = categories.Content!;
        list.transformCategory = grid;
        list.scrollCategory = categories.GameObject;
        list.categoryItem = l => BuildCategoryButton(grid, l, icons);
        list.categoryHeader = categoryHeader.GameObject;

        // The songs.
        var songs = UIFactory.CreateScrollView(root.Transform, "ScrollView ListSong", HomeStyle.Centre, Vector2.Zero, Vector2.One, Vector2.Zero);
        songs.GetComponent<RectTransform>()!.Stretch(20f, 0f, 20f, 62f);
        var content = songs.Content!;
        // Spans the full width and hangs from the top edge with its pivot there, so a greater
        // height grows downwards and the first row stays put. Rows are anchored the same way, in
        // line with SongRow.PositionY, which counts down from the list's top.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        songs.Horizontal = false;
        songs.Vertical = true;
        songs.ScrollSensitivity = 60f;
        list.scrollListSong = songs;
        list.container = content;
        // Looked up once and captured by the template below, so the rows share one array. Entry 0
        // belongs to category "1", which is why SongRow reads it with the category number minus
        // one.
        var covers = Covers();
        list.rowTemplate = (l, type, local) => BuildRow(content, l, type, local, covers, icons);


        var line = UIFactory.CreateImage(content.Transform, "Line", HomeStyle.Top, Vector2.Zero, new Vector2(0f, 2f), new Color(1f, 1f, 1f, 0.18f));
        line.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-40f, 2f);
        line.GameObject.SetActive(false);
        list.lineObj = line.GameObject;

        // The up button shows at the right end of the header, clear of the rows' buttons.
        var upHolder = HomeStyle.Box(songHeader.Transform, "UpHolder", HomeStyle.Right, new Vector2(-26f, 0f), new Vector2(48f, 48f));
        var up = HomeStyle.Button(upHolder.Transform, "UpButton", HomeStyle.Centre, Vector2.Zero, new Vector2(48f, 48f), Palette.Violet,
            list.ScrollToTop, pressSound: false, shadow: false);
        HomeStyle.Icon(up.Transform, "Icon", icons.Up, HomeStyle.Centre, new Vector2(0f, 2f), 24f);
        list.upButton = up.GetComponent<RectTransform>();
        BuildAddSong(songHeader.Transform, list, icons);

        // Loading and error panels over the list area.
        var loading = HomeStyle.Fill(root.Transform, "PanelLoadingSong", 20f, 0f, 20f, 62f);
        var ring = HomeStyle.Icon(loading.Transform, "Ring", icons.Ring, HomeStyle.Centre, new Vector2(0f, 24f), 64f, Palette.Cyan);
        ring.GameObject.AddComponent<Spinner>();
        HomeStyle.Localized(loading.Transform, "Text", "LOADING", TypeScale.Body, HomeStyle.Centre, new Vector2(0f, -34f), new Vector2(300f, 34f), Palette.Muted);
        list.panelLoadingSong = loading.GameObject;

        var error = HomeStyle.Fill(root.Transform, "PanelErrorKategory", 20f, 0f, 20f, 62f);
        HomeStyle.Shadow(error.Transform, HomeStyle.Centre, new Vector2(0f, 10f), new Vector2(420f, 230f));
        HomeStyle.Rounded(error.Transform, "Card", HomeStyle.Centre, new Vector2(0f, 10f), new Vector2(420f, 230f), Palette.Card, 28f);
        HomeStyle.Icon(error.Transform, "Icon", icons.Note, HomeStyle.Centre, new Vector2(0f, 80f), 56f, Palette.Pink);
        var errorText = HomeStyle.Label(error.Transform, "Text", "CATEGORY_ERROR", TypeScale.Label, HomeStyle.Centre, new Vector2(0f, 20f), new Vector2(380f, 64f), Palette.Ink, bold: true);
        // Lets a long translation break onto another line inside the 380 wide box instead of
        // running past the 420 wide card. The text given to the label is the localisation key,
        // which Attach then ties to it.
        errorText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        LocalizedText.Attach(errorText, "CATEGORY_ERROR");
        HomeStyle.Button(error.Transform, "Retry", HomeStyle.Centre, new Vector2(0f, -56f), new Vector2(200f, 58f), Palette.Pink, list.Retry, labelKey: "RETRY", fontSize: TypeScale.Label);
        error.GameObject.SetActive(false);
        list.panelErrorKategory = error.GameObject;
        return list;
    }

    /// <summary>The add-song button in the song list's header, in the look of the way the next song is paid (one of the three shows).</summary>
    static void BuildAddSong(Transform header, SongList list, HomeIcons icons)
    {
        // The three buttons share one size and place, so two active at once would cover each
        // other; the free one starts active and the other two are switched off below. Centred 148
        // from the right and 190 wide, a button ends 53 from the edge, just clear of the up
        // button, which begins at 50.
        var size = new Vector2(190f, 48f);
        var at = new Vector2(-148f, 0f);
        var free = HomeStyle.Button(header, "Button1", HomeStyle.Right, at, size, Palette.Green, () => list.UploadButton_Click(SongList.AddFree),
            labelKey: "ADD_SONG_FREE", fontSize: 19, pressSound: false, shadow: false);
        var video = HomeStyle.Button(header, "Button2", HomeStyle.Right, at, size, Palette.Violet, () => list.UploadButton_Click(SongList.AddByVideo),
            labelKey: "ADD_SONG", fontSize: 19, pressSound: false, shadow: false);
        // Makes room for the icon: on the 190 wide button the label now runs from 34 to 184, and
        // the icon ends at 32.
        Shift(video, 14f, 150f);
        HomeStyle.Icon(video.Transform, "Icon", icons.Video, HomeStyle.Left, new Vector2(22f, 0f), 20f);
        var diamonds = HomeStyle.Button(header, "Button3", HomeStyle.Right, at, size, Palette.Pink, () => list.UploadButton_Click(SongList.AddByDiamonds),
            labelKey: "ADD_SONG", fontSize: 19, pressSound: false, shadow: false);
        // Here the room is needed on the right: the label runs from 9 to 129 and the price box
        // from 131 to 185. This has to come before the price label is added, as Shift looks for a
        // Text among the button's children.
        Shift(diamonds, -26f, 120f);
        HomeStyle.Label(diamonds.Transform, "Price", HomeStyle.Gem + " " + SongList.localItemPrice, 17, HomeStyle.Right, new Vector2(-32f, 0f), new Vector2(54f, 26f),
            Color.White, bold: true);
        list.addFreeButton = free.GameObject;
        list.addVideoButton = video.GameObject;
        list.addDiamondsButton = diamonds.GameObject;
        video.GameObject.SetActive(false);
        diamonds.GameObject.SetActive(false);

        // Moves and resizes the button's own label, found as the first Text under it, so call it
        // while that is the only one. The button must have been made with a label, since the
        // lookup is not checked for null. Only the width changes; the height is kept.
        static void Shift(Button b, float x, float width)
        {
            var rt = b.GetComponentInChildren<Text>()!.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(x, 0f);
            rt.SizeDelta = rt.SizeDelta with { X = width };
        }
    }

    /// <summary>
    /// Makes one category button with an empty title and returns its CategoryButton, whose
    /// ClickCategory handles the click. The component has to be added before the face is coloured,
    /// because the colour is read from its normalColor. Two buttons side by side take 484 of the
    /// 496 units given to the category scroll view.
    /// </summary>
    static CategoryButton BuildCategoryButton(RectTransform grid, SongList list, HomeIcons icons)
    {
        var rt = UIFactory.CreateRect(grid.Transform, "Category");
        rt.SizeDelta = new Vector2(242f, 72f);
        var face = rt.GameObject.AddComponent<Image>();
        face.SetRounded(22f);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var item = rt.GameObject.AddComponent<CategoryButton>();
        item.face = face;
        face.Color = item.normalColor;
        HomeStyle.Icon(rt.Transform, "Icon", icons.Note, HomeStyle.Left, new Vector2(34f, 0f), 30f, Palette.Gold);
        item.txtTitle = HomeStyle.Fitted(rt.Transform, "Title", "", TypeScale.Body, 12, HomeStyle.Left, new Vector2(146f, 0f), new Vector2(170f, 40f),
            Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        button.OnClick.AddListener(item.ClickCategory);
        return item;
    }

    /// <summary>One row of the list in the look of its kind (the openedItem, lockedItem, videoItem, pushItem and localItem templates).</summary>
    /// <remarks>
    /// A row starts as an empty, hidden shell with its data; its widgets are made the first time it
    /// comes into sight, so a long list costs only the rows the player scrolls to.
    /// </remarks>
    static SongRow BuildRow(RectTransform content, SongList list, SongType type, bool local, Texture2D?[] covers, HomeIcons icons)
    {
        // The object's name joins the enum name and "Song", for example "LOCKSong"; local rows
        // share one name.
        var rt = UIFactory.CreateRect(content.Transform, local ? "LocalSong" : type + "Song");
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        // A local row is 10 units shorter than its pitch, which leaves that much space before the
        // next one.
        rt.SizeDelta = new Vector2(0f, local ? SongList.LocalRowPitch - 10f : SongList.RowHeight);
        // Hidden before SongRow is added, so that the row wakes only once List, the covers and the
        // build delegate are set. SongRow reaches the game services through List, so waking it
        // earlier would leave it without them.
        rt.GameObject.SetActive(false);
        var row = rt.GameObject.AddComponent<SongRow>();
        row.List = list;
        row.spritesSong = covers;
        row.build = r =>
        {
            // The row may already be active when this runs, so the lifecycle calls of the new
            // components are held back until BuildWidgets has wired them all. EnsureBuilt draws
            // the song only after this scope has closed.
            using (World.Current.DeferLifecycle()) BuildWidgets(r, type, local, covers, icons);
        };
        return row;
    }

    /// <summary>
    /// Adds the widgets to the row's own object and stores the ones SongRow changes later. Texts
    /// stay empty here; EnsureBuilt fills them afterwards through ApplyLook and RefreshTexts.
    /// Fields that a kind of row does not use remain null, which SongRow checks for. Run it once
    /// per row, as a second run would add another Image and Button to the same object; EnsureBuilt
    /// guards this with IsBuilt.
    /// </summary>
    static void BuildWidgets(SongRow row, SongType type, bool local, Texture2D?[] covers, HomeIcons icons)
    {
        var rt = row.GetComponent<RectTransform>()!;
        var face = rt.GameObject.AddComponent<Image>();
        face.SetRounded(24f);
        face.Color = local ? LocalRow : type switch
        {
            SongType.LOCK => LockRow,
            SongType.VIDEO => VideoRow,
            SongType.PUSH => PushRow,
            _ => OpenRow,
        };
        var click = rt.GameObject.AddComponent<Button>();
        click.TargetGraphic = face;
        // SongRow.ItemClick plays the button sound itself for PUSH and VIDEO rows, so a press
        // sound here would be heard on top of it. The chips on the right are silent for the same
        // reason.
        click.PlaysPressSound = false;
        click.OnClick.AddListener(row.ItemClick);

        // The disc: cover picture, Play / Pause and the loading ring.
        var disk = HomeStyle.Box(rt.Transform, "Disk", HomeStyle.Left, new Vector2(50f, 0f), new Vector2(74f, 74f));
        // Starts with the first cover. ApplyLook replaces it only on OPEN rows whose category
        // number has a picture, for example "3" takes entry 2; other rows keep this one.
        var cover = UIFactory.CreateImage(disk.Transform, "Cover", HomeStyle.Centre, Vector2.Zero, new Vector2(74f, 74f), Color.White,
            covers.Length > 0 ? covers[0] : null);
        cover.RaycastTarget = false;
        if (type == SongType.LOCK && !local) cover.Color = new Color(0.55f, 0.55f, 0.65f, 1f);
        row.iSong = cover;
        // Put on the cover rather than on the disc box, so the marks, the ring and the lock badge
        // do not turn with the picture.
        row.diskAnim = cover.GameObject.AddComponent<DiscSpin>();
        // An invisible graphic that gives the disc's button an area to hit. The cover and the
        // marks above it ignore raycasts, so a click on the disc reaches ItemPlaySong and not the
        // row's ItemClick.
        var diskButton = disk.GameObject.AddComponent<Image>();
        diskButton.Color = Color.Clear;
        var playButton = disk.GameObject.AddComponent<Button>();
        playButton.TargetGraphic = diskButton;
        playButton.OnClick.AddListener(row.ItemPlaySong);
        row.playMark = Mark(disk.Transform, "Play", icons.Play, 2f).GameObject;
        row.pauseMark = Mark(disk.Transform, "Pause", icons.Pause, 0f).GameObject;
        // Exactly one of the two marks should show, as they also carry state: ItemPlaySong starts
        // the preview when playMark is active and stops it otherwise.
        row.pauseMark.SetActive(false);
        var spin = HomeStyle.Icon(disk.Transform, "Loading", icons.Ring, HomeStyle.Centre, Vector2.Zero, 70f, Palette.Cyan);
        spin.GameObject.AddComponent<Spinner>();
        spin.GameObject.SetActive(false);
        row.loading = spin.GameObject;
        if (type == SongType.LOCK && !local)
        {
            var badge = UIFactory.CreateImage(disk.Transform, "LockBadge", new Vector2(1f, 0f), new Vector2(-6f, 8f), new Vector2(28f, 28f), Palette.Pink,
                UIContext.Current.Sprites.Disc);
            badge.RaycastTarget = false;
            HomeStyle.Icon(badge.Transform, "Icon", icons.Lock, HomeStyle.Centre, Vector2.Zero, 18f);
        }

        // Name and the line under it.
        // A local row keeps room for its details button after the name.
        float nameWidth = local ? 176f : 236f;
        // Positions are centres, so half the width is added to keep the left edge at 104 for both
        // widths: a local name runs from 104 to 280, others from 104 to 340.
        row.nameText = HomeStyle.Fitted(rt.Transform, "Name", "", TypeScale.Label, 14, HomeStyle.Left, new Vector2(104f + nameWidth / 2f, 15f), new Vector2(nameWidth, 34f),
            Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        var tags = HomeStyle.Fitted(rt.Transform, "Detail", "", TypeScale.Caption, 11, HomeStyle.Left, new Vector2(104f + 118f, -17f), new Vector2(236f, 28f),
            Palette.Muted, align: TextAnchor.MiddleLeft);
        row.detailText = tags;
        // A local song is laid out as an open one whatever its type. LOCK and VIDEO have no case,
        // so their detail line keeps the full width set above.
        switch (local ? SongType.OPEN : type)
        {
            case SongType.OPEN:
                row.star1 = Star(rt.Transform, 0);
                row.star2 = Star(rt.Transform, 1);
                row.star3 = Star(rt.Transform, 2);
                // The three stars fill 104 to 168, so the line is moved to start at 172 and
                // narrowed to 168, which keeps its right edge at 340.
                tags.GetComponent<RectTransform>()!.Place(HomeStyle.Left, new Vector2(172f + 84f, -17f), new Vector2(168f, 28f), HomeStyle.Centre);
                // The same Text now serves as detailText and bestScoreText. They do not overwrite
                // each other, because ApplyLook writes the tags only when the type is not OPEN,
                // and RefreshTexts writes the score only when it is.
                row.bestScoreText = tags;
                break;
            case SongType.PUSH:
                var badge = HomeStyle.Rounded(rt.Transform, "New", HomeStyle.Left, new Vector2(104f + 27f, -17f), new Vector2(54f, 24f), Palette.Pink, 12f);
                HomeStyle.Localized(badge.Transform, "Text", "NEW", TypeScale.Tag, HomeStyle.Centre, Vector2.Zero, new Vector2(50f, 22f), Color.White, bold: true);
                row.newBadge = badge.GameObject;
                // The badge covers 104 to 158, so the tags start 8 units after it, at 166.
                tags.GetComponent<RectTransform>()!.Place(HomeStyle.Left, new Vector2(166f + 88f, -17f), new Vector2(176f, 28f), HomeStyle.Centre);
                break;
        }

        // The player's own song: its details (tempo, first beat, remove).
        if (local)
        {
            // Measured from the right edge, this button covers 214 to 174, the heart 164 to 124
            // and the chip 121 to 11. Widening one of them means moving its neighbours.
            var info = HomeStyle.Button(rt.Transform, "Details", HomeStyle.Right, new Vector2(-194f, 0f), new Vector2(40f, 40f), Palette.Raised,
                row.ShowDetails_Click, pressSound: false, shadow: false);
            HomeStyle.Icon(info.Transform, "Icon", icons.Info, HomeStyle.Centre, Vector2.Zero, 22f);
        }

        // Favourite mark.
        var heart = UIFactory.CreateText(rt.Transform, "Favorite", "\u2665", 28, HomeStyle.Right, new Vector2(-144f, 0f), new Vector2(40f, 40f));
        // The heart is its own button's graphic and must catch the click; otherwise the tap would
        // fall through to the row and run ItemClick.
        heart.RaycastTarget = true;
        row.imgFavorite = heart;
        var heartButton = heart.GameObject.AddComponent<Button>();
        heartButton.TargetGraphic = heart;
        heartButton.OnClick.AddListener(row.SetFavorite);

        // What a click does, on the right.
        var chipAt = new Vector2(-66f, 0f);
        var chipSize = new Vector2(110f, 46f);
        switch (local ? SongType.OPEN : type)
        {
            case SongType.OPEN:
                Chip(rt.Transform, "PlayButton", chipAt, chipSize, Palette.Green, row.ItemClick, icons.Play, "PLAY");
                break;
            case SongType.LOCK:
                // Made without icon or label, because the price differs by song: ApplyLook writes
                // it into the text added here, which is 96 by 42 inside the 110 by 46 chip.
                var price = Chip(rt.Transform, "PriceButton", chipAt, chipSize, Palette.Pink, row.ItemClick, null, null);
                row.priceText = HomeStyle.Fitted(price.Transform, "Price", "", TypeScale.Body, 12, HomeStyle.Centre, Vector2.Zero, chipSize - new Vector2(14f, 4f),
                    Color.White, bold: true);
                break;
            case SongType.VIDEO:
                Chip(rt.Transform, "VideoButton", chipAt, chipSize, Palette.Violet, row.ItemClick, icons.Video, "UNLOCK");
                break;
            case SongType.PUSH:
                // Both chips take the same place, and ApplyLook leaves one active: Try while the
                // best score is 0, the video chip after that. ItemClick makes the same test, so
                // the two must stay in step.
                row.tryButton = Chip(rt.Transform, "TryButton", chipAt, chipSize, Palette.Pink, row.ItemClick, icons.Play, "TRY").GameObject;
                row.videoButton = Chip(rt.Transform, "VideoButton", chipAt, chipSize, Palette.Violet, row.ItemClick, icons.Video, "UNLOCK").GameObject;
                break;
        }
    }

    /// <summary>
    /// Makes a dark dot with an icon on it for the disc. The nudge shifts the icon sideways inside
    /// the dot: 2 to the right for Play, none for Pause. The dot ignores raycasts so that the
    /// disc's button below gets the click.
    /// </summary>
    static Image Mark(Transform disk, string name, Texture2D icon, float nudge)
    {
        var dot = UIFactory.CreateImage(disk, name, HomeStyle.Centre, Vector2.Zero, new Vector2(38f, 38f), new Color(0.05f, 0.02f, 0.12f, 0.78f),
            UIContext.Current.Sprites.Disc);
        dot.RaycastTarget = false;
        HomeStyle.Icon(dot.Transform, "Icon", icon, HomeStyle.Centre, new Vector2(nudge, 0f), 18f);
        return dot;
    }

    /// <summary>
    /// The index counts from 0 but the name from 1; the centres fall at 114, 136 and 158. Gold is
    /// only the starting colour: ApplyLook repaints by the best result, so two earned stars leave
    /// the third a faint white.
    /// </summary>
    static Image Star(Transform row, int index)
    {
        var star = UIFactory.CreateImage(row, "Star" + (index + 1), HomeStyle.Left, new Vector2(114f + index * 22f, -17f), new Vector2(20f, 20f), Palette.Gold,
            HomeIcons.Of(World.Current).Star);
        star.RaycastTarget = false;
        return star;
    }

    /// <summary>
    /// Makes the action button at the row's right end, with a label, an icon, both or neither. With
    /// both on a 110 wide chip, the icon covers 13 to 31 and the text is narrowed to 66 and moved
    /// right by 12, so it runs from 34 to 100. A label alone is centred and 96 wide, and an icon
    /// alone sits in the middle.
    /// </summary>
    static Button Chip(Transform row, string name, Vector2 at, Vector2 size, Color color, Action onClick, Texture2D? icon, string? labelKey)
    {
        var chip = HomeStyle.Button(row, name, HomeStyle.Right, at, size, color, onClick, pressSound: false, shadow: false);
        if (labelKey != null)
        {
            float textX = icon != null ? 12f : 0f;
            HomeStyle.Localized(chip.Transform, "Text", labelKey, TypeScale.Caption, HomeStyle.Centre, new Vector2(textX, 0f), new Vector2(size.X - (icon != null ? 44f : 14f), size.Y - 6f),
                Color.White, bold: true);
        }
        if (icon != null) HomeStyle.Icon(chip.Transform, "Icon", icon, HomeStyle.Left, new Vector2(labelKey != null ? 22f : size.X / 2f, 0f), 18f);
        return chip;
    }
}

/// <summary>The Back key while the songs of a category show: back to the categories (this header is shown exactly then).</summary>
internal sealed class BackToCategories : Behaviour, IBackKeyTarget
{
    /// <summary>
    /// Set by Build right after the component is added; while it is null the Back key does nothing
    /// here.
    /// </summary>
    public SongList? list;

    public void OnBackKey() => list?.BackKeyToCategories();
}
