/*
 * Builds the song browser's window in code and hands its parts to a FileSelector, which does the
 * work from then on. Build makes the popup, the header, the scrolling list with its up button and
 * the Close button, then has BuildConfirm add the confirmation box. Rows are not made here: Build
 * stores BuildRow as the selector's rowTemplate, and the selector calls it for each row whenever
 * it fills the list. RowShell gives the up button and the rows the same shape and anchoring, which
 * the selector's placing and scrolling rely on.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio.LocalSongs;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>The song browser's popup: header with the folder, the up button over the rows, the rows, and the confirmation box.</summary>
internal static class FileSelectorView
{
    /// <summary>
    /// Down the 800 units, the list takes 110 to 702 below the top edge and Close takes 723 to 781,
    /// so a taller list or button soon meets the other.
    /// </summary>
    static readonly Vector2 WindowSize = new(480f, 800f);
    /// <summary>
    /// The height must stay below FileSelector.RowPitch: 88 in a pitch of 100 leaves a gap of 12
    /// between rows.
    /// </summary>
    const float ListWidth = 440f, RowHeight = 88f;

    public static FileSelector Build(GameServices game)
    {
        var icons = HomeIcons.Of(World.Current);
        var (root, window, dim) = HomePopupTemplates.Shell(FileSelector.PopupName, WindowSize);
        // Raised by half the strip's height, which centres the window in the space left above a
        // strip of that height at the bottom.
        window.AnchoredPosition = new Vector2(0f, Services.Ads.BannerStripView.Height / 2f);
        var selector = root.GameObject.AddComponent<FileSelector>();
        selector.Game = game;
        selector.bg = dim;
        var w = window.Transform;
        // Up / Down walk the rows the selector's own way (the folder's "up" row first).
        w.GameObject.AddComponent<ArrowKeysTaken>().Horizontal = false;

        HomeStyle.Localized(w, "Title", "SELECT_SONG", TypeScale.Lead, HomeStyle.Top, new Vector2(0f, -44f), new Vector2(420f, 44f), Palette.Ink, bold: true);
        selector.folderText = HomeStyle.Fitted(w, "CurrentFolder", "", TypeScale.Caption, 10, HomeStyle.Top, new Vector2(0f, -84f), new Vector2(420f, 26f), Palette.Muted);

        // The content starts with no height; the selector's FinishList sets it once the rows are
        // known.
        var scroll = UIFactory.CreateScrollView(w, "Scroll", HomeStyle.Top, new Vector2(0f, -110f - 296f), new Vector2(ListWidth, 592f), new Vector2(ListWidth, 0f));
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 60f;
        var content = scroll.Content!;
        selector.scroll = scroll;
        selector.container = content;

        // The up button takes the first row's place; at the roots it hides and the rows move up into it.
        var up = RowShell(content, "UpButton", 0f, selector.Up_Click, new Color(1f, 1f, 1f, 0.06f));
        var upIcon = HomeStyle.Icon(up.Transform, "Icon", icons.Up, HomeStyle.Left, new Vector2(44f, 0f), 28f, Palette.Cyan);
        HomeStyle.Label(up.Transform, "Text", "..", TypeScale.Lead, HomeStyle.Left, new Vector2(140f, 2f), new Vector2(120f, 40f), Palette.Ink, bold: true, align: TextAnchor.MiddleLeft);
        selector.upButton = up.GameObject;
        _ = upIcon;

        // Has to be set before the selector first lists anything, as AddRow calls it without a
        // null check. AddRow then fills in the new row and moves it to its place.
        selector.rowTemplate = (s, kind) => BuildRow(content, s, kind, icons);

        var close = HomeStyle.Button(w, "Close", HomeStyle.Bottom, new Vector2(0f, 48f), new Vector2(220f, 58f), Palette.Raised, selector.Close,
            labelKey: "CLOSE", fontSize: TypeScale.Label, pressSound: false);
        _ = close;

        BuildConfirm(w, selector);
        return selector;
    }

    static Button RowShell(RectTransform content, string name, float top, Action onClick, Color color)
    {
        var rt = UIFactory.CreateRect(content.Transform, name);
        // Anchored and pivoted at the top left, so a row's Y is minus its distance from the
        // content's top. The selector's ScrollIntoView counts on this: the third row in a folder
        // sits at -298 (98 + 2 × 100), so it spans 298 to 386.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(ListWidth, RowHeight);
        rt.AnchoredPosition = new Vector2(0f, -top);
        var face = rt.GameObject.AddComponent<Image>();
        face.SetRounded(22f);
        face.Color = color;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // The click handlers play the button sound themselves, so the button's own would double
        // it.
        button.PlaysPressSound = false;
        button.OnClick.AddListener(onClick);
        return button;
    }

    static FileSelectorItem BuildRow(RectTransform content, FileSelector selector, BrowserRowKind kind, HomeIcons icons)
    {
        bool folder = kind == BrowserRowKind.FOLDER;
        // The click handler is needed before the item exists, because the item is added to the
        // button's own object. The lambda reads this variable only when clicked, and by then it is
        // set.
        FileSelectorItem? item = null;
        var button = RowShell(content, folder ? "Folder" : "File", 0f, () => item!.Item_Click(),
            folder ? new Color(0.17f, 0.10f, 0.38f, 0.92f) : new Color(0.04f, 0.18f, 0.24f, 0.92f));
        item = button.GameObject.AddComponent<FileSelectorItem>();
        var t = button.Transform;
        if (folder)
        {
            // A folder drawn from two rounded shapes: its tab and its body.
            HomeStyle.Rounded(t, "Tab", HomeStyle.Left, new Vector2(34f, 12f), new Vector2(20f, 10f), Palette.Gold, 4f);
            HomeStyle.Rounded(t, "Body", HomeStyle.Left, new Vector2(44f, 0f), new Vector2(40f, 28f), Palette.Gold, 6f);
            var chevron = HomeStyle.Icon(t, "Open", icons.Back, HomeStyle.Right, new Vector2(-32f, 0f), 22f, Palette.Muted);
            // The back arrow, turned half round to point into the folder.
            chevron.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        }
        else
        {
            HomeStyle.Icon(t, "Icon", icons.Note, HomeStyle.Left, new Vector2(44f, 0f), 34f, Palette.Cyan);
            var add = HomeStyle.Rounded(t, "Add", HomeStyle.Right, new Vector2(-40f, 0f), new Vector2(48f, 40f), Palette.Green, 14f);
            HomeStyle.Label(add.Transform, "Plus", "+", 30, HomeStyle.Centre, new Vector2(0f, 2f), new Vector2(40f, 40f), Color.White, bold: true);
        }
        // The X is the text's centre: 88 + 130 with a width of 260 spans 88 to 348, clear of the
        // add badge, which starts at 376.
        item.titleText = HomeStyle.Fitted(t, "Title", "", TypeScale.Label, 13, HomeStyle.Left, new Vector2(88f + 130f, 0f), new Vector2(260f, 34f), Palette.Ink, bold: true,
            align: TextAnchor.MiddleLeft);
        // SetDetail raises the title by 12 when this line has text; left at 0, the title would
        // overlap it.
        item.detailText = HomeStyle.Fitted(t, "Detail", "", TypeScale.Caption, 10, HomeStyle.Left, new Vector2(88f + 130f, -20f), new Vector2(260f, 24f), Palette.Muted,
            align: TextAnchor.MiddleLeft);
        // Titles come from file and folder names, so anything in them that looks like a tag is
        // shown as typed.
        item.titleText.SupportRichText = false;
        return item;
    }

    /// <summary>
    /// One box serves the question, the import and the refusal. The Yes/No pair, the progress bar
    /// and Ok share the same place near the bottom, and the selector switches them on and off as
    /// its Box state changes.
    /// </summary>
    static void BuildConfirm(Transform window, FileSelector selector)
    {
        var box = HomeStyle.Fill(window, "Confirm");
        var block = UIFactory.CreateBlocker(box.Transform, "Shade", Palette.Scrim);
        block.GetComponent<RectTransform>()!.Stretch();
        var size = new Vector2(420f, 330f);
        HomeStyle.Shadow(box.Transform, HomeStyle.Centre, Vector2.Zero, size, 0.6f);
        HomeStyle.Rounded(box.Transform, "Card", HomeStyle.Centre, Vector2.Zero, size, Palette.WindowEdge, 30f).RaycastTarget = true;
        var text = HomeStyle.Label(box.Transform, "Text", "", TypeScale.Label, HomeStyle.Centre, new Vector2(0f, 54f), new Vector2(370f, 150f), Palette.Ink, bold: true);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        selector.confirmText = text;

        var buttons = HomeStyle.Box(box.Transform, "Buttons", HomeStyle.Centre, new Vector2(0f, -104f), new Vector2(380f, 70f));
        var yes = HomeStyle.Button(buttons.Transform, "Yes", HomeStyle.Centre, new Vector2(96f, 0f), new Vector2(170f, 62f), Palette.Green, selector.Confirm_Yes,
            labelKey: "YES", fontSize: TypeScale.Label, pressSound: false);
        yes.IsDefault = true;
        HomeStyle.Button(buttons.Transform, "No", HomeStyle.Centre, new Vector2(-96f, 0f), new Vector2(170f, 62f), Palette.Raised, selector.Confirm_No,
            labelKey: "NO", fontSize: TypeScale.Label, pressSound: false);
        selector.confirmButtons = buttons.GameObject;

        var bar = HomeStyle.Box(box.Transform, "Progress", HomeStyle.Centre, new Vector2(0f, -100f), new Vector2(340f, 18f));
        HomeStyle.Rounded(bar.Transform, "Track", HomeStyle.Centre, Vector2.Zero, new Vector2(340f, 18f), new Color(1f, 1f, 1f, 0.12f), 9f);
        var fill = HomeStyle.Rounded(bar.Transform, "Fill", HomeStyle.Centre, Vector2.Zero, new Vector2(340f, 18f), Palette.Cyan, 9f);
        // The bar keeps its full width and shows only the part given by FillAmount, which
        // SetProgress keeps within 0 to 1: 0.25 shows 85 of the 340 units.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        selector.progressFill = fill;
        selector.progressBar = bar.GameObject;

        var ok = HomeStyle.Button(box.Transform, "Ok", HomeStyle.Centre, new Vector2(0f, -104f), new Vector2(180f, 62f), Palette.Violet, selector.Refusal_Ok,
            labelKey: "OK", fontSize: TypeScale.Label, pressSound: false);
        // Yes is a default button too, but the two are never on show together: ImportConfirm hides
        // Ok, and Yes is hidden before a refusal can appear.
        ok.IsDefault = true;
        selector.okButton = ok.GameObject;
        selector.confirmObj = box.GameObject;
        box.GameObject.SetActive(false);
    }
}
