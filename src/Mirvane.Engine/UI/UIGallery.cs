/*
 * Builds a demonstration screen entirely in code. Register only stores a callback; when the scene
 * is built, that callback creates a Builder holding the chosen theme, and the Builder creates the
 * canvas, the backdrop and one centred column. The section methods then append to that column, so
 * the order of their calls is the order down the screen. Most sections open a card with Section,
 * add fixed-height strips with Row, and tell the layout groups their sizes through Element. After
 * the build, CrossFadeLoop keeps the progress bars' fills pulsing from its own Update.
 */
using System.Numerics;

namespace Mirvane.Engine.UI;

/// <summary>
/// The scene "UIGallery": every widget of the toolkit on one 540×960 screen, laid out with
/// the layout groups, to photograph and to try by hand (Tab, Enter, the wheel, drags).
/// </summary>
public static class UIGallery
{
    public const string SceneName = "UIGallery";

    /// <summary>
    /// The lambda captures the theme argument as given. A null is resolved inside Build, so
    /// UITheme.Default is read when the scene is built, not when it is registered.
    /// </summary>
    public static void Register(UITheme? theme = null) => SceneManager.Register(SceneName, _ => Build(theme));

    /// <summary>Builds the gallery into the scene being built, in <paramref name="theme"/> (else the engine's reference look); returns its canvas.</summary>
    public static Canvas Build(UITheme? theme = null) => new Builder(theme ?? UITheme.Default).Build();

    /// <summary>
    /// The theme is a captured constructor parameter, which lets every helper read colours and font
    /// sizes without passing them along.
    /// </summary>
    sealed class Builder(UITheme theme)
    {
        /// <summary>
        /// These short names stand for theme roles, not fixed hues: Pink is whatever the theme uses
        /// as its accent. Each getter reads the theme at the moment of use.
        /// </summary>
        Color Ink => theme.Text;
        Color Muted => theme.TextMuted;
        Color Card => theme.Surface;
        Color Pink => theme.Accent;
        Color Green => theme.Positive;
        Color Gold => theme.Highlight;
        Color Cyan => theme.Info;
        Color Violet => theme.Secondary;

        /// <summary>Builds the gallery into the scene being built; returns its canvas.</summary>
        public Canvas Build()
        {
            var canvas = UIFactory.CreateScreenCanvas("GalleryCanvas");
            // Created before the glows and the column so that it lies behind them.
            var sky = UIFactory.CreatePanel(canvas.Transform, "Background", Color.White);
            sky.Texture = Gradient(theme.BackgroundTop, theme.BackgroundBottom);
            sky.RaycastTarget = false;
            // The anchors are fractions of the canvas with y growing upward, so this glow sits
            // near the upper left and the next near the lower right. Rebuilding the colour from
            // its r, g and b keeps the theme's hue while replacing its alpha.
            Glow(canvas.Transform, new Vector2(0.15f, 0.85f), 520f, new Color(Pink.r, Pink.g, Pink.b, 0.18f));
            Glow(canvas.Transform, new Vector2(0.9f, 0.25f), 620f, new Color(Cyan.r, Cyan.g, Cyan.b, 0.14f));

            // The design column: 540 wide, centred, full height, whatever the window's shape.
            var column = UIFactory.CreateRect(canvas.Transform, "Column");
            // Equal x anchors make SizeDelta.X the actual width, 540. The y anchors span 0 to 1,
            // so SizeDelta.Y is only an addition to the canvas height, and zero means exactly full
            // height.
            column.AnchorMin = new Vector2(0.5f, 0f);
            column.AnchorMax = new Vector2(0.5f, 1f);
            column.SizeDelta = new Vector2(540f, 0f);
            var stack = column.GameObject.AddComponent<VerticalLayoutGroup>();
            // The 22 units on each side leave 540 - 44 = 496 for each card. Section takes another
            // 16 per side, so card contents have 464 units to share; the widths worked out in the
            // sections below start from that number.
            stack.Padding = new RectOffset(22f, 22f, 14f, 14f);
            stack.Spacing = 10f;
            stack.ChildForceExpandWidth = true;

            TopBar(column.Transform);
            Buttons(column.Transform);
            // Toggles hands back its card so that Balls can append the colour grid under the
            // switches in the same card.
            var toggles = Toggles(column.Transform);
            Balls(toggles);
            Progress(column.Transform);
            Texts(column.Transform);
            SongList(column.Transform);
            Footer(column.Transform);
            return canvas;
        }

        void TopBar(Transform parent)
        {
            var bar = Row(parent, "TopBar", 56f, 12f);
            bar.ChildAlignment = TextAnchor.MiddleLeft;
            var title = Label(bar.Transform, "Title", $"<b>Mirvane</b> <color='{Pink.ToHex()}'>UI</color>", theme.TitleSize, TextAnchor.MiddleLeft);
            // Label has already added the LayoutElement, so the lookup finds one. The flexible
            // width makes the title absorb the spare room and pushes the diamond pill to the right
            // end.
            title.GetComponent<LayoutElement>()!.FlexibleWidth = 1f;
            var pill = UIFactory.CreateRect(bar.Transform, "Diamonds");
            Element(pill.GameObject, 170f, 52f);
            var back = pill.GameObject.AddComponent<Image>();
            back.Color = new Color(0f, 0f, 0f, 0.35f);
            // Half of the preferred height of 52, which turns the short sides into half circles.
            back.SetRounded(26f);
            // Anchored to the pill's left edge and centred 32 units in, so it covers 12 to 52. The
            // count is centred 18 units right of the middle, at 85 + 18 = 103, to leave room for
            // it.
            var gem = UIFactory.CreateText(pill.Transform, "Gem", "\u25C6", 34, new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(40f, 48f),
                TextAnchor.MiddleCenter, Cyan);
            gem.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
            var count = UIFactory.CreateText(pill.Transform, "Count", "1 250", theme.LeadSize, new Vector2(0.5f, 0.5f), new Vector2(18f, 0f),
                new Vector2(110f, 48f), TextAnchor.MiddleCenter, Ink);
            count.FontStyle = FontStyle.Bold;
        }

        void Buttons(Transform parent)
        {
            var card = Section(parent, "Buttons", "Buttons — normal · hover · pressed · disabled");
            var row = Row(card, "Row", 56f, 10f);
            row.ChildForceExpandWidth = true;
            // The state says which look each button should display; the loop below turns it into a
            // colour or a flag.
            var states = new[] { ("PLAY", Pink, SelectionState.Normal), ("SHOP", Pink, SelectionState.Highlighted),
                ("VIDEO", Pink, SelectionState.Pressed), ("LOCKED", Pink, SelectionState.Disabled) };
            foreach (var (label, color, state) in states)
            {
                var b = UIFactory.CreateButton(row.Transform, label, label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 56f), color, fontSize: theme.ButtonSize);
                // The -1 leaves the preferred width unset, and equal flexible shares split the row
                // instead: (464 - 3 × 10) / 4 = 108.5 units each. The 100 passed to CreateButton
                // is therefore only a starting size.
                Element(b.GameObject, -1f, 56f).FlexibleWidth = 1f;
                // Four to a row: a theme's button size may not fit a quarter of the column.
                var text = b.GetComponentInChildren<Text>()!;
                // Replaces the full stretch made by CreateButton, keeping 6 units free at the left
                // and right so that a fitted label does not touch the rounded ends.
                text.GetComponent<RectTransform>()!.Stretch(6f, 0f, 6f, 0f);
                text.BestFit = true;
                text.MinSize = 12;
                text.MaxSize = theme.ButtonSize;
                // The second and third show the hover and pressed looks all the time, as swatches.
                if (state == SelectionState.Highlighted) b.NormalColor = b.HighlightedColor;
                if (state == SelectionState.Pressed) b.NormalColor = b.PressedColor;
                // Disabled is shown through the real flag, not by copying a colour, so this button
                // also refuses interaction.
                if (state == SelectionState.Disabled) b.Interactable = false;
            }
        }

        Transform Toggles(Transform parent)
        {
            var card = Section(parent, "Toggles", "Toggles and a grid");
            var row = Row(card, "Row", 50f, 14f);
            // The three items have equal flexible shares: (464 - 2 × 14) / 3, about 145 units
            // each. Switch places its label and track by fixed offsets that rely on roughly this
            // width.
            row.ChildForceExpandWidth = true;
            Switch(row.Transform, "Music", true);
            Switch(row.Transform, "Sound", false);
            Check(row.Transform, "Vibrate", true);
            return card;
        }

        void Progress(Transform parent)
        {
            var card = Section(parent, "Progress", "Fill amount and cross-fade");
            var row = Row(card, "Row", 74f, 18f);
            row.ChildAlignment = TextAnchor.MiddleLeft;

            // The countdown is a stack of discs and depends on creation order: dark track,
            // coloured fill, hole, then the number on top.
            var ring = UIFactory.CreateRect(row.Transform, "Countdown");
            Element(ring.GameObject, 74f, 74f);
            var track = ring.GameObject.AddComponent<Image>();
            track.Texture = UIContext.Current.Sprites.Disc;
            track.Color = new Color(0f, 0f, 0f, 0.35f);
            var fill = UIFactory.CreateImage(ring.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74f, 74f), Gold, UIContext.Current.Sprites.Disc);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.FillOrigin = 2;
            // Shows 70 % of the circle, an arc of 252 degrees.
            fill.FillAmount = 0.7f;
            // A painted disc, not a cut-out. Being 56 wide inside 74, it leaves a visible band of
            // (74 - 56) / 2 = 9 units.
            var hole = UIFactory.CreateImage(ring.Transform, "Hole", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f), Color.FromHex("#1E1446"),
                UIContext.Current.Sprites.Disc);
            hole.RaycastTarget = false;
            var three = UIFactory.CreateText(ring.Transform, "Number", "3", theme.TitleSize, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), TextAnchor.MiddleCenter, Ink);
            three.FontStyle = FontStyle.Bold;

            var bars = UIFactory.CreateRect(row.Transform, "Bars");
            // Takes what the ring leaves of the row: 464 - 74 - 18 = 372 units.
            Element(bars.GameObject, -1f, 74f).FlexibleWidth = 1f;
            var stack = bars.GameObject.AddComponent<VerticalLayoutGroup>();
            stack.Spacing = 8f;
            stack.ChildForceExpandWidth = true;
            Bar(bars.Transform, "Download", "Downloading song… <b>65 %</b>", 0.65f, Cyan);
            Bar(bars.Transform, "Road", $"Road <color='{Gold.ToHex()}'>★ ★</color> ☆", 0.42f, Green);
        }

        void Texts(Transform parent)
        {
            var card = Section(parent, "Texts", "Text — markup, word wrap, best fit");
            // The spaces around 120 are inside the size tag, so they are measured at 34 as well.
            // TextLayout takes a line's height from its tallest run, so the large number also
            // spreads the line that holds it.
            var rich = Label(card, "Rich",
                $"Beat your best by <size=34><color='{Green.ToHex()}'> 120 </color></size> points to earn <b>three stars</b> and <color='{Gold.ToHex()}'>+25 diamonds</color>.",
                theme.BodySize, TextAnchor.UpperLeft);
            rich.Color = Ink;
            var row = Row(card, "Fit", 44f, 10f);
            row.ChildForceExpandWidth = true;
            // The last value is a share of the row. With no preferred widths, the 454 units left
            // after spacing split 1 : 2.2, about 142 and 312, giving the long sentence the wider
            // box.
            foreach (var (name, text, share) in new[] { ("Short", "PERFECT", 1f), ("Long", "Video belum tersedia. Coba lagi nanti.", 2.2f) })
            {
                var box = UIFactory.CreateRect(row.Transform, name);
                Element(box.GameObject, -1f, 44f).FlexibleWidth = share;
                var bg = box.GameObject.AddComponent<Image>();
                bg.Color = new Color(0f, 0f, 0f, 0.28f);
                bg.SetRounded(12f);
                // The size of one unit is a placeholder; the Stretch below ties the text to its
                // box with margins of 8 and 4.
                var t = UIFactory.CreateText(box.Transform, "Text", text, theme.LeadSize, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, TextAnchor.MiddleCenter, Gold);
                t.GetComponent<RectTransform>()!.Stretch(8f, 4f, 8f, 4f);
                t.BestFit = true;
                t.MinSize = 12;
                t.MaxSize = theme.LeadSize;
                t.FontStyle = FontStyle.Bold;
            }
        }

        void SongList(Transform parent)
        {
            var card = Section(parent, "Songs", "Scroll view — wheel, drag, inertia, clipping");
            var holder = UIFactory.CreateRect(card, "ListHolder");
            // The fixed height is what makes the list scroll: five rows of 56 with four gaps of 8
            // need 312 units, so 176 of them lie outside these 136.
            Element(holder.GameObject, -1f, 136f);
            var scroll = UIFactory.CreateScrollView(holder.Transform, "List", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, new Vector2(496f, 0f));
            scroll.GetComponent<RectTransform>()!.Stretch();
            var content = scroll.Content!;
            // Stretches the content across the viewport while keeping it on the top edge.
            // CreateScrollView set the pivot to the top left, so added height extends downward.
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            // Must follow the change of anchors: with stretched anchors SizeDelta.X is added to
            // the viewport's width, so the 496 passed above would make the content 496 units too
            // wide.
            content.SizeDelta = Vector2.Zero;
            var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
            list.Spacing = 8f;
            list.ChildForceExpandWidth = true;
            // Takes the height from the rows' layout group, so adding or removing a song needs no
            // change here. The width stays with the anchors.
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var songs = new[] { ("Neon Tidewater", "BEST 1 840", true), ("Coral Street Lanterns", "BEST 920", true),
                ("Glass Harbor Runners", "\u25C6 120", false), ("Quartz Pavilion", "\u25B6 VIDEO", false), ("Marmalade Elevator", "\u25C6 150", false) };
            for (int i = 0; i < songs.Length; i++) SongRow(content.Transform, i, songs[i].Item1, songs[i].Item2, songs[i].Item3);
        }

        void Balls(Transform card)
        {
            var grid = UIFactory.CreateRect(card, "Balls");
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(40f, 40f);
            g.Spacing = new Vector2(18f, 0f);
            // One fixed row: eight cells of 40 and seven gaps of 18 come to 446 units, which fits
            // the card's 464. A ninth ball would need 504.
            g.Constraint = GridConstraint.FixedRowCount;
            g.ConstraintCount = 1;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            Element(grid.GameObject, -1f, 40f);
            var colors = new[] { Pink, Gold, Green, Cyan, Violet, Color.FromHex("#FF8C42"), Color.FromHex("#F15BB5"), Ink };
            for (int i = 0; i < colors.Length; i++)
            {
                var ball = UIFactory.CreateImage(grid.Transform, $"Ball{i}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f), colors[i], UIContext.Current.Sprites.Disc);
                // Marks the third ball as selected. The ring is a child of the ball, not of the
                // grid, so it takes no cell; at 52 units it reaches 6 past the ball on each side,
                // within the gap of 18.
                if (i == 2)
                {
                    var ringImg = UIFactory.CreateImage(ball.Transform, "Selected", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f), Ink);
                    ringImg.Texture = UIContext.Current.Sprites.RoundedOutline;
                    ringImg.Type = ImageType.Sliced;
                    ringImg.Border = new Vector4(UISprites.CornerPixels);
                    // Scales the sprite's corners to 26 units, half of the ring's 52, so the
                    // rounded outline closes into a circle.
                    ringImg.BorderScale = 26f / UISprites.CornerPixels;
                    ringImg.RaycastTarget = false;
                }
            }
        }

        void Footer(Transform parent)
        {
            var holder = UIFactory.CreateRect(parent, "Footer");
            Element(holder.GameObject, -1f, 84f);
            // Made before the button so that it lies behind it, and moved 6 units down. It is
            // larger than the button, 340 × 96 against 290 × 76, hence no raycast target below.
            var shadow = UIFactory.CreateImage(holder.Transform, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(340f, 96f), new Color(0f, 0f, 0f, 0.45f));
            shadow.Texture = UIContext.Current.Sprites.Shadow;
            shadow.Type = ImageType.Sliced;
            shadow.Border = new Vector4(UISprites.ShadowBorder);
            shadow.BorderScale = 0.75f;
            shadow.RaycastTarget = false;
            var play = UIFactory.CreateButton(holder.Transform, "Play", "PLAY", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290f, 76f), Green, fontSize: theme.TitleSize);
            // UIContext submits the default button when Enter is pressed with nothing focused. The
            // first arrow key also starts here if there is no last hovered widget or lost focus
            // position to start from.
            play.IsDefault = true;
            var hint = UIFactory.CreateText(holder.Transform, "Hint", "Enter \u203A", theme.CaptionSize, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(80f, 30f), TextAnchor.MiddleCenter, Muted);
            hint.RaycastTarget = false;
        }

        // ---- pieces ------------------------------------------------------------------------

        /// <summary>A rounded card with a small heading; returns where its contents go.</summary>
        Transform Section(Transform parent, string name, string heading)
        {
            // The card gets no Element call: its height follows from its contents, the spacing of
            // 8 and the padding of 10 + 12.
            var card = UIFactory.CreateRect(parent, name);
            var bg = card.GameObject.AddComponent<Image>();
            bg.Color = Card;
            bg.SetRounded(20f);
            bg.RaycastTarget = false;
            var stack = card.GameObject.AddComponent<VerticalLayoutGroup>();
            stack.Padding = new RectOffset(16f, 16f, 10f, 12f);
            stack.Spacing = 8f;
            stack.ChildForceExpandWidth = true;
            // Added first so that it stays above whatever the caller appends to the returned
            // transform. Upper-casing applies to the whole string, so markup tags in a heading
            // would be changed too.
            var title = Label(card.Transform, "Heading", heading.ToUpperInvariant(), theme.CaptionSize, TextAnchor.MiddleLeft);
            title.Color = Muted;
            title.FontStyle = FontStyle.Bold;
            return card.Transform;
        }

        /// <summary>
        /// Fixes only the height; the width comes from the parent's layout group. Callers choose
        /// the alignment and whether children expand sideways.
        /// </summary>
        HorizontalLayoutGroup Row(Transform parent, string name, float height, float spacing)
        {
            var rt = UIFactory.CreateRect(parent, name);
            Element(rt.GameObject, -1f, height);
            var row = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = spacing;
            row.ChildForceExpandHeight = true;
            return row;
        }

        Text Label(Transform parent, string name, string text, int size, TextAnchor align)
        {
            // The 10 × 10 size is a placeholder for the parent's layout group to replace, so a
            // label belongs under an object that has one.
            var t = UIFactory.CreateText(parent, name, text, size, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f), align, Ink);
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            // Left without preferred sizes; it is there for callers such as TopBar that set a
            // flexible width.
            t.GameObject.AddComponent<LayoutElement>();
            return t;
        }

        LayoutElement Element(GameObject go, float width, float height)
        {
            // Reuses an existing LayoutElement, so a second call on the same object adjusts it
            // instead of adding another. A negative size leaves that preference untouched, while
            // zero is written as a real value.
            var e = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
            if (width >= 0f) e.PreferredWidth = width;
            if (height >= 0f) e.PreferredHeight = height;
            return e;
        }

        void Switch(Transform parent, string label, bool on)
        {
            var item = UIFactory.CreateRect(parent, label);
            Element(item.GameObject, -1f, 50f).FlexibleWidth = 1f;
            var t = UIFactory.CreateText(item.Transform, "Label", label, theme.BodySize, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(76f, 40f), TextAnchor.MiddleLeft, Ink);
            t.RaycastTarget = false;
            // The knob travels 64 - 36 = 28 units, so it rests 14 left or right of the track's
            // centre.
            var toggle = UIFactory.CreateSwitch(item.Transform, "Switch", new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(64f, 36f), Green, on);
            // CreateSwitch has already applied this value, so the setter only refreshes the look
            // and raises no OnValueChanged.
            toggle.IsOn = on;
        }

        void Check(Transform parent, string label, bool on)
        {
            var item = UIFactory.CreateRect(parent, label);
            Element(item.GameObject, -1f, 50f).FlexibleWidth = 1f;
            // The box covers 4 to 40 from the item's left edge; the label is centred at 102 with a
            // width of 100, so it starts at 52, 12 units after the box.
            var toggle = UIFactory.CreateCheckbox(item.Transform, "Check", new Vector2(0f, 0.5f), new Vector2(22f, 0f), 36f, Pink, on);
            toggle.IsOn = on;
            var t = UIFactory.CreateText(item.Transform, "Label", label, theme.BodySize, new Vector2(0f, 0.5f), new Vector2(102f, 0f), new Vector2(100f, 40f), TextAnchor.MiddleLeft, Ink);
            t.RaycastTarget = false;
        }

        void Bar(Transform parent, string name, string caption, float amount, Color color)
        {
            var rt = UIFactory.CreateRect(parent, name);
            Element(rt.GameObject, -1f, 36f);
            var text = UIFactory.CreateText(rt.Transform, "Caption", caption, theme.CaptionSize, new Vector2(0.5f, 1f), new Vector2(0f, -9f), new Vector2(10f, 20f), TextAnchor.MiddleLeft, Muted);
            // Turns the fixed rect into one that spans the bar's width. SizeDelta has to be reset
            // with the anchors, or the initial 10 would be added to the parent's width.
            text.GetComponent<RectTransform>()!.AnchorMin = new Vector2(0f, 1f);
            text.GetComponent<RectTransform>()!.AnchorMax = new Vector2(1f, 1f);
            text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 20f);
            // The track fills the lowest 14 of the 36 units. The caption's rect ends 19 below the
            // top, at height 17, which leaves a gap of 3 between them.
            var track = UIFactory.CreateImage(rt.Transform, "Track", new Vector2(0.5f, 0f), new Vector2(0f, 7f), new Vector2(10f, 14f), new Color(0f, 0f, 0f, 0.35f));
            track.SetRounded(7f);
            var trt = track.GetComponent<RectTransform>()!;
            trt.AnchorMin = new Vector2(0f, 0f);
            trt.AnchorMax = new Vector2(1f, 0f);
            trt.SizeDelta = new Vector2(0f, 14f);
            var fill = UIFactory.CreateImage(track.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, color);
            fill.GetComponent<RectTransform>()!.Stretch();
            fill.SetRounded(7f);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = amount;
            // Has to sit on the same object as the fill image, because the loop looks for its
            // Graphic there.
            fill.GameObject.AddComponent<CrossFadeLoop>();
        }

        void SongRow(Transform parent, int index, string title, string detail, bool open)
        {
            var row = UIFactory.CreateRect(parent, $"Song{index}");
            Element(row.GameObject, -1f, 56f);
            var bg = row.GameObject.AddComponent<Image>();
            bg.Color = new Color(0f, 0f, 0f, 0.28f);
            bg.SetRounded(14f);
            var disk = UIFactory.CreateImage(row.Transform, "Disk", new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(38f, 38f), open ? Gold : Muted,
                UIContext.Current.Sprites.Disc);
            disk.RaycastTarget = false;
            var name = UIFactory.CreateText(row.Transform, "Name", title, theme.BodySize, new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(280f, 40f), TextAnchor.MiddleLeft, Ink);
            // Makes the 64 above the left edge of the name, clear of the disk that ends at 51.
            // With the centred pivot from CreateText, the rect would run from -76 to 204.
            name.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
            name.BestFit = true;
            name.MinSize = 14;
            name.MaxSize = theme.BodySize;
            // Centred 70 units in from the right edge with a half width of 62, which leaves a
            // margin of 8.
            var action = UIFactory.CreateButton(row.Transform, "Action", detail, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(124f, 40f),
                open ? Card : Violet, fontSize: theme.CaptionSize);
            // CreateButton makes white labels, so the colour is replaced afterwards: gold on the
            // card colour for open songs, the normal text colour on violet for the others.
            action.GetComponentInChildren<Text>()!.Color = open ? Gold : Ink;
        }

        void Glow(Transform parent, Vector2 anchor, float size, Color color)
        {
            var g = UIFactory.CreateImage(parent, "Glow", anchor, Vector2.Zero, new Vector2(size, size), color, UIContext.Current.Sprites.Shadow);
            // A glow spans hundreds of units, so it must not take the pointer from anything it
            // overlaps.
            g.RaycastTarget = false;
        }

        Texture2D Gradient(Color top, Color bottom)
        {
            // The colour changes only from row to row, so two columns are enough and the image
            // stretches them across the canvas.
            const int h = 256;
            var t = new Texture2D(2, h) { Name = "gallery-sky" };
            for (int y = 0; y < h; y++)
            {
                // Dividing by h - 1 makes both ends exact: row 0 is top and row 255 is bottom. The
                // float divisor matters, since integer division would give 0 for every row but the
                // last.
                var c = Color.Lerp(top, bottom, y / (h - 1f));
                t.SetPixel(0, y, c);
                t.SetPixel(1, y, c);
            }
            t.Apply();
            return t;
        }
    }

    /// <summary>Breathes a graphic's alpha with cross-fades (the "alpha cross-fade" sample).</summary>
    sealed class CrossFadeLoop : Behaviour
    {
        /// <summary>
        /// Slightly longer than the 1.1 second fade, so each fade finishes before the next begins.
        /// A full cycle down and up takes about 2.4 seconds.
        /// </summary>
        float timer = 1.2f;
        bool dim;

        protected internal override void Update()
        {
            // Unscaled time keeps the pulse running when game time is slowed or stopped.
            timer -= Time.UnscaledDeltaTime;
            if (timer > 0f) return;
            // Restarts from the full interval instead of carrying over the excess, so a long frame
            // causes one fade, not several in a row.
            timer = 1.2f;
            // Starts false, so the first fade goes down to 0.55 and the next returns to full
            // alpha.
            dim = !dim;
            GetComponent<Graphic>()?.CrossFadeAlpha(dim ? 0.55f : 1f, 1.1f, true);
        }
    }
}
