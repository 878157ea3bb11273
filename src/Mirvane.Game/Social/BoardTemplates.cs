/*
 * Lays out the leaderboard popup in code and hands its widgets to BoardManager, which decides what
 * they show. RegisterOn gives the screen stack Build as the popup's factory. Build creates the
 * frame, tabs, rows, friend code, keypad and sign-in parts, storing in BoardManager's fields
 * whatever it must later fill, recolour or hide. Clicks run back the other way, through the
 * BoardManager methods passed to the buttons. The lists stay empty here: BoardManager.SetupBoard
 * and ShowTab fill and reveal the rows, and they use these fields without null checks, so each
 * must be assigned before a board is set up.
 */
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Screens;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Social;

/// <summary>Builds the leaderboard popup: title, three tabs, the rows, the pinned row, the sign-in and loading panels.</summary>
internal static class BoardTemplates
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);
    /// <summary>
    /// The pitch from row to row; a row itself is drawn 6 shorter, which leaves the gap between
    /// neighbours.
    /// </summary>
    const float RowHeight = 52f;
    /// <summary>
    /// Also the most entries a tab can show, since BoardManager stops at boardItems.Count. Seven
    /// rows take 364, from 150 below the top to 166 above the bottom of the 680 high window; the
    /// friend code row reaches up to 161, so an eighth row would run into it.
    /// </summary>
    const int RowsShown = 7;

    public static void RegisterOn(ScreenStack stack)
    {
        stack.Register<BoardManager>(BoardManager.PopupName, Build);
        ProfileNamePopup.RegisterOn(stack);
    }

    static BoardManager Build(GameServices game)
    {
        var size = new Vector2(480f, 680f);
        var (popup, window) = PopupTemplates.Frame<BoardManager>(BoardManager.PopupName, size, game);
        popup.titleText = ShellLook.FittedLabel(window, "Title", Localization.Get("LEADERBOARD"), TypeScale.Heading, Top, new Vector2(0f, -50f), new Vector2(300f, 50f), bold: true, minSize: 20);
        popup.titleText.ShadowColor = Palette.TextShadow;
        PopupTemplates.Quiet(ShellLook.RoundIcon(window, "Close", "\u2715", new Vector2(1f, 1f), new Vector2(-44f, -44f), 54f, Palette.Raised, popup.Close));

        // Tabs 136 wide at -146, 0 and 146 leave gaps of 10. BoardManager.SetupBoard repeats the
        // 146 when it moves Mine between the side and the middle, so change both together.
        var tabs = UIFactory.CreateRect(window, "Tabs").Place(Top, new Vector2(0f, -110f), new Vector2(440f, 50f), Centre);
        popup.tabs = tabs.GameObject;
        Tab(popup, tabs.Transform, BoardTab.Friends, "FRIENDS", -146f, popup.ShowFriends);
        Tab(popup, tabs.Transform, BoardTab.Global, "GLOBAL", 0f, popup.ShowGlobal);
        Tab(popup, tabs.Transform, BoardTab.Mine, "MINE", 146f, popup.ShowMine);

        var list = UIFactory.CreateRect(window, "Container").Place(Top, new Vector2(0f, -150f), new Vector2(440f, RowsShown * RowHeight), Top);
        for (int i = 0; i < RowsShown; i++)
        {
            // Rows are placed by their centres, hence the half height: row 0 sits at -26, row 6 at
            // -338.
            var row = Row(list.Transform, "BoardItem" + i, new Vector2(0f, -i * RowHeight - RowHeight / 2f), Top);
            // The click handlers need a copy of their own: a for loop has one shared i, which
            // would be 7 for every row by the time one is clicked.
            int index = i;
            ReplayButtons(row, () => popup.WatchRow(index), () => popup.ExportRow(index));
            row.GameObject.SetActive(false);
            // Added in index order, because a row's position here is also the index WatchRow and
            // ExportRow look up in mineRows.
            popup.boardItems.Add(row);
        }
        // The pinned row gets no replay buttons. Its buttons stay null and its nameWidth 0, which
        // ShowReplayButtons accepts by leaving the name as it is.
        popup.boardItemMe = Row(window, "BoardItemMe", new Vector2(0f, 50f), Bottom);
        popup.boardItemMe.GameObject.SetActive(false);

        // Under the friends' list: the player's friend code, and a friend added by theirs.
        var codeRow = UIFactory.CreateRect(window, "FriendCode").Place(Bottom, new Vector2(0f, 138f), new Vector2(440f, 46f), Centre);
        popup.friendCodeRow = codeRow.GameObject;
        popup.friendCodeText = ShellLook.FittedLabel(codeRow.Transform, "Code", "", TypeScale.Body, new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(260f, 40f), minSize: 12);
        popup.friendCodeText.Alignment = TextAnchor.MiddleLeft;
        ShellLook.Pill(codeRow.Transform, "AddFriend", Localization.Get("ADD_FRIEND"), new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(160f, 42f), Palette.Green, popup.AddFriend_Click, TypeScale.Label);
        codeRow.GameObject.SetActive(false);
        // Lies between the pinned row, which ends 73 above the bottom, and the friend code row,
        // which starts at 115.
        popup.noteText = ShellLook.FittedLabel(window, "Note", "", TypeScale.Caption, Bottom, new Vector2(0f, 96f), new Vector2(440f, 26f), Palette.Muted, minSize: 11);

        BuildCodePad(popup, window);

        var login = UIFactory.CreateRect(window, "FacebookLogin").Place(Centre, new Vector2(0f, -20f), new Vector2(420f, 420f), Centre);
        popup.facebookLogin = login.GameObject;
        ShellLook.Label(login.Transform, "Text", Localization.Get("BOARD_SIGN_IN"), TypeScale.Lead, Top, new Vector2(0f, -60f), new Vector2(400f, 110f));
        // This label is input as well as display: LocalLogin_Click reads its text back as the name
        // of the new profile.
        popup.signInName = ShellLook.Label(login.Transform, "Name", BoardManager.SuggestedName(), TypeScale.Heading, Centre, new Vector2(0f, 20f), new Vector2(380f, 50f), Palette.Gold, bold: true);
        ShellLook.Pill(login.Transform, "LocalLogin", Localization.Get("PLAY_AS_LOCAL"), Centre, new Vector2(0f, -60f), new Vector2(300f, 70f), Palette.Green, popup.LocalLogin_Click, TypeScale.Button);
        ShellLook.Pill(login.Transform, "Facebook", "Facebook", Centre, new Vector2(0f, -150f), new Vector2(300f, 60f), Palette.Raised, popup.FacebookLogin_Click, TypeScale.Label);
        login.GameObject.SetActive(false);

        popup.toast = Screens.Level.Toast.Build(window, new Vector2(0f, -215f), 440f);

        popup.loading = ShellLook.Label(window, "Loading", Localization.Get("LOADING"), TypeScale.Lead, Centre, Vector2.Zero, new Vector2(300f, 40f), Palette.Muted).GameObject;
        popup.loading.SetActive(false);
        return popup;
    }

    // A friend's code typed on keys of its own: letters and digits of the code alphabet, a key to take one back, Cancel and Add.
    static void BuildCodePad(BoardManager popup, Transform window)
    {
        // Covers the list and the friend code row but ends 110 above the window's bottom, just
        // clear of the note, whose top is at 109.
        var pad = UIFactory.CreateRect(window, "CodePad").Place(Top, new Vector2(0f, -150f), new Vector2(460f, 420f), Top);
        popup.codePad = pad.GameObject;
        var back = UIFactory.CreateImage(pad.Transform, "Bg", Centre, Vector2.Zero, new Vector2(460f, 420f), Palette.Card);
        back.SetRounded(18f);
        ShellLook.Label(pad.Transform, "Prompt", Localization.Get("ENTER_FRIEND_CODE"), TypeScale.Body, Top, new Vector2(0f, -28f), new Vector2(420f, 36f), Palette.Muted);
        popup.codeText = ShellLook.Label(pad.Transform, "Entered", "", TypeScale.Heading, Top, new Vector2(0f, -72f), new Vector2(420f, 46f), Palette.Gold, bold: true);
        // The 31 letters and digits plus the take-back key make 32, exactly four rows of eight.
        string keys = BoardManager.FriendCodeAlphabet + "\u232B";
        const int columns = 8;
        const float key = 50f;
        for (int i = 0; i < keys.Length; i++)
        {
            // Declared inside the loop, so each key's handler keeps its own text. CodeKey appends
            // that text to the code, or removes the last character when it is the take-back sign.
            string k = keys[i].ToString();
            int row = i / columns, column = i % columns;
            // Centres the eight columns on the pad: column 0 is at -3.5 * 54 = -189 and column 7
            // at 189. The rows go down from -130 in steps of 54.
            var at = new Vector2((column - (columns - 1) / 2f) * (key + 4f), -130f - row * (key + 4f));
            ShellLook.Pill(pad.Transform, "Key" + (k == "\u232B" ? "Back" : k), k, Top, at, new Vector2(key, key - 4f), Palette.Raised, () => popup.CodeKey(k), TypeScale.Label);
        }
        ShellLook.Pill(pad.Transform, "CodeCancel", Localization.Get("CANCEL"), Bottom, new Vector2(-100f, 40f), new Vector2(170f, 52f), Palette.Raised, popup.CodeCancel_Click, TypeScale.Label);
        ShellLook.Pill(pad.Transform, "CodeAdd", Localization.Get("ADD"), Bottom, new Vector2(100f, 40f), new Vector2(170f, 52f), Palette.Green, popup.CodeAdd_Click, TypeScale.Label);
        pad.GameObject.SetActive(false);
    }

    static void Tab(BoardManager popup, Transform parent, BoardTab tab, string key, float x, Action onClick)
    {
        var b = ShellLook.Pill(parent, key, Localization.Get(key), Centre, new Vector2(x, 0f), new Vector2(136f, 46f), Palette.Raised, onClick, TypeScale.Label);
        // The pill's own image serves as the marker: ShowTab recolours it, and SetupBoard hides or
        // moves the tab through it. SetupBoard looks up all three tabs directly, so a tab left out
        // would throw there.
        popup.tabMarkers[tab] = b.GetComponent<Image>()!;
    }

    // ▶ plays the row's run back, ↓ saves its replay as a file; the score moves left to make room.
    static void ReplayButtons(BoardItem item, Action watch, Action export)
    {
        var right = new Vector2(1f, 0.5f);
        item.watchButton = ShellLook.RoundIcon(item.Transform, "Watch", "\u25B6", right, new Vector2(-70f, 0f), 38f, Palette.Violet, watch, Palette.Ink).GameObject;
        item.exportButton = ShellLook.RoundIcon(item.Transform, "Export", "\u2193", right, new Vector2(-26f, 0f), 38f, Palette.Raised, export, Palette.Ink).GameObject;
        // The same 90 is taken off the name's width in BoardItem.ShowReplayButtons; the two must
        // agree or the name and score overlap.
        item.scoreAtWithButtons = item.scoreAt + new Vector2(-90f, 0f);
        var name = item.nameText.GetComponent<RectTransform>()!;
        item.nameWidth = name.SizeDelta.X;
        // The position is the name's centre, so half the width gives the left edge: 200 - 100 =
        // 100. With buttons the name shrinks to 110 and its centre moves to 155, keeping that
        // edge.
        item.nameLeft = name.AnchoredPosition.X - item.nameWidth / 2f;
        // Comes last, as it applies the positions measured above.
        item.ShowReplayButtons(false);
    }

    static BoardItem Row(Transform parent, string name, Vector2 position, Vector2 anchor)
    {
        var rect = UIFactory.CreateRect(parent, name).Place(anchor, position, new Vector2(440f, RowHeight - 6f), Centre);
        var item = rect.GameObject.AddComponent<BoardItem>();
        item.bg = UIFactory.CreateImage(rect.Transform, "Bg", Centre, Vector2.Zero, new Vector2(440f, RowHeight - 6f), Palette.Card);
        item.bg.SetRounded(14f);
        item.bg.RaycastTarget = false;
        item.rankBg = UIFactory.CreateImage(rect.Transform, "RankBg", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(38f, 38f), Palette.Chip, UIContext.Current.Sprites.Disc);
        item.rankBg.RaycastTarget = false;
        item.rankText = ShellLook.Label(item.rankBg.Transform, "Rank", "", TypeScale.Caption, Centre, Vector2.Zero, new Vector2(38f, 38f), bold: true);
        item.avatarImage = UIFactory.CreateImage(rect.Transform, "Avatar", new Vector2(0f, 0.5f), new Vector2(74f, 0f), new Vector2(34f, 34f), Palette.Raised, UIContext.Current.Sprites.Disc);
        item.avatarImage.RaycastTarget = false;
        // A child of the disc, so hiding the avatar for the player's own runs hides the letter
        // with it.
        item.avatarText = ShellLook.Label(item.avatarImage.Transform, "Initial", "", TypeScale.Caption, Centre, Vector2.Zero, new Vector2(34f, 34f), Palette.Ink, bold: true);
        item.nameText = ShellLook.FittedLabel(rect.Transform, "Name", "", TypeScale.Body, new Vector2(0f, 0.5f), new Vector2(200f, 0f), new Vector2(200f, 34f));
        item.nameText.Alignment = TextAnchor.MiddleLeft;
        // Names come from other players through the server: shown as typed, never read as markup.
        item.nameText.SupportRichText = false;
        item.scoreText = ShellLook.Label(rect.Transform, "Score", "", TypeScale.Body, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(130f, 34f), Palette.Gold, TextAnchor.MiddleRight, bold: true);
        // Read back from the label so that ShowReplayButtons can restore it; ReplayButtons derives
        // the shifted place from it and so must run after Row.
        item.scoreAt = item.scoreText.GetComponent<RectTransform>()!.AnchoredPosition;
        item.scoreAtWithButtons = item.scoreAt;
        return item;
    }
}
