using System.Collections;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio.LocalSongs;
using Mirvane.Game.Content;
using Mirvane.Game.Screens.Shell;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The song browser (FileSelector): the storage roots, then folders and the MP3 files not
/// imported yet, one row each; a file row asks for confirmation, then the file is decoded and its
/// beat grid found off the main thread under a progress bar, and it becomes a local song. The
/// price of the way the player chose (the free import, a watched video, diamonds) is settled only
/// once the file has been accepted: a file that cannot be played costs nothing. Files dropped on
/// the window are listed instead of a folder. Keys: arrows move along the rows, Enter opens or
/// picks, Backspace goes up, Escape closes.
/// </summary>
internal sealed class FileSelector : PopupUI
{
    public const string PopupName = "FileSelector";
    /// <summary>Preference: the last folder shown.</summary>
    public const string FolderKey = "CurrentFolder";
    /// <summary>Row pitch, and where the first row sits when the up button is hidden (it takes the up button's place).</summary>
    public const float RowPitch = 100f, RootListOffset = -98f;
    /// <summary>Top of the first row under the up button, in canvas units below the list's top.</summary>
    public const float FirstRowTop = 98f;
    /// <summary>Seconds "SUCCESSFULLY" shows before the popup closes.</summary>
    const float DoneDelay = 0.5f;

    // ---- scene settings (set by the template) -------------------------------------------------
    public RectTransform? container;
    public ScrollRect? scroll;
    public GameObject? upButton;
    public GameObject? confirmObj, confirmButtons, progressBar, okButton;
    public Text? confirmText, folderText;
    public Image? progressFill;
    /// <summary>Makes a row of a kind under <see cref="container"/>.</summary>
    public Func<FileSelector, BrowserRowKind, FileSelectorItem>? rowTemplate;

    // ---- state ------------------------------------------------------------------------------
    public readonly List<FileSelectorItem> buttonList = new();
    public string currentFolder = "";
    public IReadOnlyList<string> mainFolder = [];
    public float positionY;
    /// <summary>The record waiting for confirmation.</summary>
    public Song? song;

    /// <summary>The song list that opened the browser (how the import is paid, the list to draw again).</summary>
    public SongList? Songs { get; set; }

    /// <summary>Files dropped on the window: listed instead of a folder, until each is imported or the popup closes.</summary>
    public List<string>? Dropped { get; private set; }

    /// <summary>What the box shows: nothing, the question, the import at work, its end.</summary>
    public BoxState Box { get; private set; }

    public enum BoxState { Hidden, Asking, Importing, Done, Refused }

    volatile float progress;
    Coroutine? importRoutine;
    CancellationTokenSource? cancel;
    bool waitingForVideo;
    /// <summary>The remembered folder was gone at the opening: the next list says so, once.</summary>
    bool failedFolder;

    protected override void Awake()
    {
        base.Awake();
        try { Game.Settings.SetCurrentLocation(ScreenLocation.SELECT_LOCALSONG, 1); }
        catch (Exception e) { Log.Warning("[FileSelector] Configuration.SetCurrentLocation failed: " + e.Message); }
    }

    protected override void Start()
    {
        HideBox();
        if (Dropped != null)
        {
            BuildList();
            return;
        }
        currentFolder = GetCurrentFolder();
        if (currentFolder.Length > 0 && !Util.SafeDirectoryExists(currentFolder))
        {
            // The remembered folder is gone: say so once, and start from the roots next time.
            SetCurrentFolder("");
            failedFolder = true;
            BuildList();
            return;
        }
        mainFolder = Game.Storage.Find();
        Log.Info("[FileSelector] androidExternalStoragePath: " + string.Join(";", mainFolder));
        BuildList();
    }

    protected override void OnDestroy()
    {
        cancel?.Cancel();
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (Box != BoxState.Hidden || IsExiting) return;
        if (Input.GetKeyDown(Key.Backspace)) Up_Click();
        else if (Input.GetKeyDown(Key.Down)) MoveFocus(1);
        else if (Input.GetKeyDown(Key.Up)) MoveFocus(-1);
    }

    // ---- the list ---------------------------------------------------------------------------

    public void SetCurrentFolder(string folder)
    {
        Game.Settings.SetSongBrowserFolder(folder);
        currentFolder = folder;
    }

    public string GetCurrentFolder() => Game.Settings.GetSongBrowserFolder();

    /// <summary>Shows files dropped on the window as the rows (a folder stands for its MP3 files).</summary>
    public void ShowDropped(IEnumerable<string> paths)
    {
        Dropped = paths.SelectMany(LocalSongImporter.Expand).Where(p => !Game.Catalogue.IsLocalSong(p)).Distinct(StringComparer.Ordinal).ToList();
        if (GameObject.ActiveInHierarchy && container != null) BuildList();
    }

    public void BuildList()
    {
        if (container == null) return;
        scroll?.StopMovement();
        container.AnchoredPosition = Vector2.Zero;
        positionY = 0f;
        foreach (var row in buttonList)
            if (row.IsAlive()) GameObject.Destroy(row.GameObject);
        buttonList.Clear();

        if (Dropped != null)
        {
            upButton?.SetActive(false);
            positionY = RootListOffset;
            SetFolderText(Localization.Get("DROPPED_FILES"));
            foreach (var path in Dropped)
            {
                var title = Path.GetFileName(path);
                AddRow(title, path, BrowserRowKind.FILE, Path.GetDirectoryName(path) ?? "");
            }
            FinishList();
            return;
        }
        if (failedFolder)
        {
            failedFolder = false;
            upButton?.SetActive(false);
            Game.Screens.ShowMessage(Localization.Get("FAILED_LOAD_FOLDER"));
            return;
        }
        if (mainFolder.Count == 0)
        {
            upButton?.SetActive(false);
            Game.Screens.ShowMessage(Localization.Get("FAILED_LOAD_FOLDER"));
            return;
        }
        if (currentFolder.Length == 0 && mainFolder.Count == 1) SetCurrentFolder(mainFolder[0]);
        if (currentFolder.Length == 0)
        {
            upButton?.SetActive(false);
            positionY = RootListOffset;
            SetFolderText(Localization.Get("STORAGE"));
            for (int i = 0; i < mainFolder.Count; i++)
                if (Util.CanReadDirectory(mainFolder[i])) AddRow("Storage " + i, mainFolder[i], BrowserRowKind.FOLDER, mainFolder[i]);
            FinishList();
            return;
        }
        upButton?.SetActive(true);
        SetFolderText(currentFolder);
        if (!Util.SafeDirectoryExists(currentFolder))
        {
            Game.Screens.ShowMessage(Localization.Get("FAILED_LOAD_FOLDER") + currentFolder);
            return;
        }
        try
        {
            foreach (var row in FolderListing.List(currentFolder, Game.Catalogue.IsLocalSong, dir => Log.Info("[FileSelector] folder:" + dir)))
                AddRow(row.Title, row.Path, row.Kind, pretitled: true);
            FinishList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Game.Screens.ShowMessage(e.ToString());
        }
    }

    void SetFolderText(string text)
    {
        if (folderText != null) folderText.Value = text;
    }

    void FinishList()
    {
        if (container != null) container.SizeDelta = container.SizeDelta with { Y = FirstRowTop + positionY + 300f };
    }

    FileSelectorItem AddRow(string name, string path, BrowserRowKind kind, string detail = "", bool pretitled = false)
    {
        var row = rowTemplate!(this, kind);
        row.Selector = this;
        row.SetValues(pretitled ? name : Util.FileNameToTitle(name), path, kind);
        row.SetDetail(detail);
        var rt = row.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(0f, -(FirstRowTop + positionY));
        buttonList.Add(row);
        positionY += RowPitch;
        return row;
    }

    public void Up_Click()
    {
        Game.Sounds.PlayGameButton();
        if (Dropped != null || currentFolder.Length == 0) return;
        if (mainFolder.Contains(currentFolder))
        {
            // Back to the root list (which enters the root again at once when there is only one).
            SetCurrentFolder("");
            BuildList();
            return;
        }
        var parent = Util.GetParentFolder(currentFolder);
        if (parent != null && Util.CanReadDirectory(parent))
        {
            SetCurrentFolder(parent);
            if (mainFolder.Contains(parent)) SetCurrentFolder("");
        }
        else SetCurrentFolder("");
        BuildList();
    }

    /// <summary>A folder row was picked.</summary>
    public void OpenFolder(string path)
    {
        SetCurrentFolder(path);
        BuildList();
    }

    void MoveFocus(int direction)
    {
        var items = new List<Selectable>();
        if (upButton != null && upButton.ActiveSelf && upButton.GetComponent<Button>() is { } up) items.Add(up);
        foreach (var row in buttonList)
            if (row.IsAlive() && row.GetComponent<Button>() is { } b) items.Add(b);
        if (items.Count == 0) return;
        var ui = UIContext.Current;
        int at = ui.Focused is { } f ? items.IndexOf(f) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : items.Count - 1) : Math.Clamp(at + direction, 0, items.Count - 1);
        ui.SetFocus(items[next]);
        ScrollIntoView(items[next].GetComponent<RectTransform>());
    }

    void ScrollIntoView(RectTransform? rt)
    {
        if (rt == null || container == null || scroll?.Viewport == null) return;
        float top = -rt.AnchoredPosition.Y, bottom = top + rt.SizeDelta.Y, view = scroll.Viewport.Height;
        float y = container.AnchoredPosition.Y;
        if (top < y) y = top;
        else if (bottom > y + view) y = bottom - view;
        container.AnchoredPosition = container.AnchoredPosition with { Y = MathF.Max(0f, y) };
    }

    // ---- the confirmation and the import ----------------------------------------------------

    /// <summary>A file row was picked: the question, with the song's name in green.</summary>
    public void ImportConfirm(Song songImport)
    {
        song = songImport;
        Box = BoxState.Asking;
        confirmObj?.SetActive(true);
        confirmButtons?.SetActive(true);
        progressBar?.SetActive(false);
        okButton?.SetActive(false);
        if (confirmText != null) confirmText.Value = Localization.Get("ASK_IMPORT") + "\n<color='" + Palette.GreenHex + "'>" + songImport.name + "</color>";
    }

    public void Confirm_No()
    {
        Game.Sounds.PlayGameButton();
        HideBox();
    }

    /// <summary>Yes: pay the chosen way if it needs something now (a video not watched yet, diamonds not there), then import.</summary>
    public void Confirm_Yes()
    {
        if (song == null || Box != BoxState.Asking) return;
        Game.Sounds.PlayGameButton();
        int way = Way;
        if (way == SongList.AddByDiamonds && !Game.Wallet.CanAfford(SongList.localItemPrice))
        {
            HideBox();
            NeedDiamonds(Game.Wallet.Shortfall(SongList.localItemPrice));
            return;
        }
        if (way == SongList.AddByVideo && !(Songs?.VideoWatched ?? false))
        {
            // The import goes on when the video's reward comes back (VideoRewarded).
            waitingForVideo = true;
            Songs?.AskUploadVideo();
            return;
        }
        StartImport();
    }

    /// <summary>The rewarded video for this import was watched.</summary>
    public void VideoRewarded()
    {
        if (!waitingForVideo) return;
        waitingForVideo = false;
        StartImport();
    }

    /// <summary>How this import is paid: the add-song button the player pressed, else what the list would offer now.</summary>
    public int Way => Songs?.buttonType is > 0 and var t ? t : Songs?.CurrentAddWay() ?? SongList.AddFree;

    void StartImport()
    {
        Box = BoxState.Importing;
        confirmButtons?.SetActive(false);
        progressBar?.SetActive(true);
        progress = 0f;
        SetProgress(0f);
        if (confirmText != null) confirmText.Value = Localization.Get("IMPORTING") + "\n<color='" + Palette.GreenHex + "'>" + song!.name + "</color>";
        if (importRoutine != null) StopCoroutine(importRoutine);
        importRoutine = StartCoroutine(Import(song!));
    }

    IEnumerator Import(Song record)
    {
        yield return null;
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        var importer = Game.Importer;
        var work = Task.Run(() => importer.Check(record.path, p => progress = p, token), token);
        // A headless run's clock waits for it, as for any file work, so a flow plays the same every time.
        Game.World.TrackLocalWork(work);
        while (!work.IsCompleted)
        {
            SetProgress(progress);
            yield return null;
        }
        if (work.IsCanceled || work.IsFaulted)
        {
            Refuse(record, work.Exception?.GetBaseException().Message ?? "cancelled");
            yield break;
        }
        var check = work.Result;
        SetProgress(1f);
        if (!check.Accepted)
        {
            Refuse(record, check.Refusal!);
            yield break;
        }
        if (!Settle(Way))
        {
            HideBox();
            NeedDiamonds(Game.Wallet.Shortfall(SongList.localItemPrice));
            yield break;
        }
        var added = LocalSongImporter.MakeRecord(check);
        added.name = record.name;
        Game.Catalogue.AddSongLocal(added);
        Log.Info($"[FileSelector] imported {added}");
        Songs?.SongImported();
        yield return null;
        Box = BoxState.Done;
        progressBar?.SetActive(false);
        if (confirmText != null) confirmText.Value = Localization.Get("SUCCESSFULLY");
        yield return new WaitForSeconds(DoneDelay);
        if (Dropped != null)
        {
            Dropped.Remove(record.path);
            if (Dropped.Count > 0)
            {
                HideBox();
                BuildList();
                yield break;
            }
        }
        Close();
    }

    /// <summary>The price of one import, taken once the file is accepted: the free import used up, the video spent, or the diamonds (false: they are not there any more).</summary>
    bool Settle(int way)
    {
        if (way == SongList.AddByDiamonds && !Game.Wallet.TrySpend(SongList.localItemPrice, BuyType.LOCAL_SONG)) return false;
        if (way == SongList.AddFree) Game.Settings.SetFreeAddSongOff();
        if (way == SongList.AddByVideo && Songs != null) Songs.VideoWatched = false;
        Game.Analytics.LocalSongAdd(way);
        if (Songs != null) Songs.buttonType = 0;
        return true;
    }

    void Refuse(Song record, string reason)
    {
        Log.Warning($"[FileSelector] {record.path} refused: {reason}");
        Box = BoxState.Refused;
        progressBar?.SetActive(false);
        okButton?.SetActive(true);
        if (confirmText != null) confirmText.Value = Localization.Get("CANT_IMPORT") + "\n<color='" + Palette.PinkHex + "'>" + reason + "</color>";
    }

    /// <summary>OK under a refusal: back to the list.</summary>
    public void Refusal_Ok()
    {
        Game.Sounds.PlayGameButton();
        HideBox();
    }

    /// <summary>Too few diamonds: the shop, with how many are missing.</summary>
    void NeedDiamonds(int missing) => Economy.Shop.ShowNeedMore(Game, missing);

    void HideBox()
    {
        Box = BoxState.Hidden;
        confirmObj?.SetActive(false);
    }

    void SetProgress(float p)
    {
        if (progressFill != null) progressFill.FillAmount = Math.Clamp(p, 0f, 1f);
    }
}
