using System.Collections;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Audio;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Services;
using Mirvane.Game.Services.Ads;

namespace Mirvane.Game.Screens.Home;

/// <summary>
/// The song list of the home tab (SongList): the categories fetched from the content server
/// (the last good copy kept for offline starts), one button per category, and the songs of the
/// chosen one as rows drawn by their unlock state, in a scroll view that lays out only the rows in
/// sight. A hidden song is pushed as new once per waiting period.
/// </summary>
internal sealed class SongList : Behaviour, ISongListRewards
{
    /// <summary>Preference keys of this list.</summary>
    public const string CategoryKey = AppSettings.CategoryCacheKey, PushPeriodKey = ProgressStore.PushPeriodKey, FavoritePrefix = ProgressStore.FavoritePrefix;
    /// <summary>Row pitch of catalogue rows and local rows, in canvas units.</summary>
    public const float RowPitch = 105f, LocalRowPitch = 90f, RowHeight = 95f;
    /// <summary>Scroll distance past which the up button shows.</summary>
    public const float UpButtonThreshold = 350f;
    /// <summary>Rows laid out beyond the visible window on each side, in canvas units.</summary>
    const float CullMargin = 220f;
    /// <summary>Ways to pay for adding a local song (the add-song buttons "Button1".."Button3").</summary>
    public const int AddFree = 1, AddByVideo = 2, AddByDiamonds = 3;
    /// <summary>Diamonds an added song costs, and how many songs are added free.</summary>
    public const int localItemPrice = 50, freeAdding = 1;

    // ---- scene settings (set by the builder before this wakes) ------------------------------
    public GameServices Game { get; set; } = null!;
    public HomeScreen? Home { get; set; }
    public GroundMusic? groundMusic;
    public RectTransform? container;
    public ScrollRect? scrollListSong;
    public GameObject? scrollCategory, categoryHeader, panelLoadingSong, panelErrorKategory, backCategory, lineObj;
    public RectTransform? upButton;
    /// <summary>Where the category buttons go.</summary>
    public RectTransform? transformCategory;
    /// <summary>Title over the songs: the chosen category's name.</summary>
    public Text? listTitle;
    /// <summary>Makes a row of a kind under the list's content (the row templates).</summary>
    public Func<SongList, SongType, bool, SongRow>? rowTemplate;
    /// <summary>Makes a category button under <see cref="transformCategory"/>.</summary>
    public Func<SongList, CategoryButton>? categoryItem;

    // ---- state --------------------------------------------------------------------------------
    public readonly Dictionary<string, SongRow> items = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SongRow> localItems = new(StringComparer.Ordinal);
    public List<CategoryMusic> categoryList = new();
    public readonly List<CategoryButton> btncategoryList = new();
    public int currentCategoryid;
    public float positionY;
    /// <summary>The add-song button last pressed (0: none; the import settles by it).</summary>
    public int buttonType;
    /// <summary>The add-song buttons: free, video, diamonds (one shows at a time).</summary>
    public GameObject? addFreeButton, addVideoButton, addDiamondsButton;

    /// <summary>A rewarded video for an upload was watched and not used by an import yet.</summary>
    public bool VideoWatched { get; set; }

    /// <summary>Rows laid out in the last build, top to bottom (the culling walks it).</summary>
    readonly List<SongRow> listed = new();
    float culledAt = float.NaN, culledView = float.NaN;
    Coroutine? fetch, scrollRoutine, fileSelector;
    TweenHandle? scrollTween;
    SongCatalogue? subscribed;
    Action? onSongListLoaded;
    bool categoriesReady;

    public SongListMemory Memory { get; private set; } = null!;

    /// <summary>The row whose preview (or the menu music of its song) plays; null when none.</summary>
    public SongRow? PlayingRow { get; private set; }
    /// <summary>The disc animation now playing (SongItem.diskAnimPlaying).</summary>
    public DiscSpin? PlayingDisc => PlayingRow.IsAlive() ? PlayingRow!.diskAnim : null;
    /// <summary>The loading mark of the row whose preview is being fetched (SongItem.loadingImg).</summary>
    public GameObject? LoadingMark { get; private set; }

    /// <summary>True while the songs of a category show (false: the category buttons).</summary>
    public bool IsSongListShown => scrollListSong.IsAlive() && scrollListSong!.GameObject.ActiveSelf;

    /// <summary>Rows currently laid out (after the category filter), top to bottom.</summary>
    public IReadOnlyList<SongRow> ListedRows => listed;

    protected override void Awake() => Memory = SongListMemory.Of(World.Current);

    protected override void Start()
    {
        panelLoadingSong?.SetActive(true);
        Game.Settings.UpdateBannerContent(Transform);
        scrollListSong?.OnValueChanged.AddListener(_ => ScrollChange());
        upButton?.GameObject.SetActive(false);
        subscribed = Game.Catalogue;
        onSongListLoaded = OnCatalogueReplaced;
        subscribed.onSongListLoaded += onSongListLoaded;
        Log.Info("Path category " + Game.Tuning.DataCategory);
        fetch = StartCoroutine(Getcategory());
    }

    protected override void OnDestroy()
    {
        if (subscribed != null && onSongListLoaded != null) subscribed.onSongListLoaded -= onSongListLoaded;
    }

    protected override void LateUpdate()
    {
        Cull(false);
        BuildAhead();
    }

    // ---- categories -------------------------------------------------------------------------

    /// <summary>Fetches the category list (again, from the error panel's Retry).</summary>
    public void Retry()
    {
        if (fetch != null) StopCoroutine(fetch);
        panelLoadingSong?.SetActive(true);
        fetch = StartCoroutine(Getcategory());
    }

    public IEnumerator Getcategory()
    {
        panelErrorKategory?.SetActive(false);
        BackToCategory();
        // A home screen opened straight from the command line waits for the tuning values like the boot flow.
        while (!Game.Tuning.loaded) yield return null;
        var url = SongCatalogue.ResolveAddress(Game.Tuning.DataCategory);
        Log.Info("Url " + url);
        var request = WebRequest.Get(url, 1 << 20).Send();
        yield return request;
        // The list is built only from a reply that reads as categories; a bad reply leaves the stored copy as it was.
        if (request.Succeeded && TryReadCategories(request.Text, out var fresh, out _))
        {
            Game.Settings.CategoryCache = request.Text;
            yield return WaitForCatalogue();
            ApplyCategories(fresh);
            yield break;
        }
        string reason = request.Succeeded ? "the reply is not a category list" : request.Error ?? "request failed";
        if (!request.Succeeded) Log.Warning("[SongList] category request failed: " + reason);
        var stored = Game.Settings.CategoryCache;
        if (stored.Length > 10)
        {
            yield return WaitForCatalogue();
            if (JsonToCategory(stored)) yield break;
        }
        panelLoadingSong?.SetActive(false);
        panelErrorKategory?.SetActive(true);
        Log.Warning("Gagal mengambil kategori: " + reason);
    }

    IEnumerator WaitForCatalogue()
    {
        var catalogue = Game.Catalogue;
        while (catalogue.IsAlive() && catalogue.songList.Count == 0 && !catalogue.IsReady()) yield return null;
    }

    /// <summary>Builds the category buttons from the text of a category file; false when it holds none.</summary>
    public bool JsonToCategory(string json)
    {
        if (!TryReadCategories(json, out var parsed, out _)) return false;
        ApplyCategories(parsed);
        return true;
    }

    static bool TryReadCategories(string json, out List<CategoryMusic> parsed, out string error)
    {
        parsed = new List<CategoryMusic>();
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("Json category kosong.");
            return false;
        }
        if (!CategoryMusic.TryParse(json, out parsed, out error))
        {
            Log.Error("Gagal parse JSON category: " + error);
            return false;
        }
        if (parsed.Count == 0)
        {
            Log.Warning("JSON category valid tapi tidak ada data.");
            return false;
        }
        return true;
    }

    void ApplyCategories(List<CategoryMusic> parsed)
    {
        if (categoryItem == null || transformCategory == null)
        {
            Log.Error("Prefab 'categoryItem' atau 'transformCategory' belum di-assign di Inspector.");
            return;
        }
        categoryList = parsed;
        foreach (var old in btncategoryList)
            if (old.IsAlive()) GameObject.Destroy(old.GameObject);
        btncategoryList.Clear();
        for (int i = 0; i < parsed.Count; i++)
        {
            var category = parsed[i];
            var button = categoryItem(this);
            button.GameObject.Name = category.kategori;
            button.Transform.LocalScale = Vector3.One;
            button.songlist = this;
            button.SetItemCategory(category.kategori, category.id);
            btncategoryList.Add(button);
            Log.Info("Sukses get category: " + category.kategori);
        }
        LayoutCategoryButtons();
        categoriesReady = true;
        btncategoryList[0].ChangeSprite(true);
        ShowListSong(parsed[0].id);
        SelectTabCategory(parsed[0].id);
    }

    /// <summary>Two columns of category buttons, top to bottom.</summary>
    void LayoutCategoryButtons()
    {
        const float w = 242f, h = 72f, gap = 12f;
        for (int i = 0; i < btncategoryList.Count; i++)
        {
            var rt = btncategoryList[i].GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2((i % 2) * (w + gap), -(i / 2) * (h + gap));
        }
        if (transformCategory != null)
            transformCategory.SizeDelta = transformCategory.SizeDelta with { Y = ((btncategoryList.Count + 1) / 2) * (h + gap) + 10f };
    }

    /// <summary>Shows the songs of a category (an id that does not read as a number counts as 0, all songs).</summary>
    public void ShowListSong(string categoryid)
    {
        scrollListSong?.GameObject.SetActive(true);
        backCategory?.SetActive(true);
        scrollCategory?.SetActive(false);
        categoryHeader?.SetActive(false);
        currentCategoryid = int.TryParse(categoryid, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0;
        if (listTitle != null)
        {
            var category = categoryList.Find(c => c.id == categoryid);
            listTitle.Value = category?.kategori ?? "";
        }
        BuidListNew();
    }

    /// <summary>Back to the category buttons.</summary>
    public void BackToCategory()
    {
        scrollListSong?.GameObject.SetActive(false);
        backCategory?.SetActive(false);
        scrollCategory?.SetActive(true);
        categoryHeader?.SetActive(true);
    }

    /// <summary>The Back key in the songs of a category goes back to the categories.</summary>
    /// <summary>The songs of one category show (with the header that leads back to the categories).</summary>
    public bool IsShowingCategorySongs => backCategory is { ActiveInHierarchy: true };

    public void BackKeyToCategories()
    {
        Game.Sounds.PlayGameButton();
        BackToCategory();
    }

    public void SelectTabCategory(string id)
    {
        foreach (var b in btncategoryList)
            if (b.IsAlive()) b.ChangeSprite(b.id == id);
    }

    void OnCatalogueReplaced()
    {
        // A fresh catalogue arrived while the list is up: draw it again.
        if (categoriesReady && IsSongListShown) BuidListNew();
    }

    // ---- building the list --------------------------------------------------------------------

    public void ReloadSongs() => BuidListNew();

    public void BuidListNew()
    {
        if (container == null)
        {
            Log.Error("container (RectTransform) belum di-assign.");
            return;
        }
        var catalogue = Game.Catalogue;
        if (!catalogue.IsAlive())
        {
            Log.Error("RemoteFilesData.instance null.");
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int made = 0;
        scrollListSong?.StopMovement();
        container.AnchoredPosition = container.AnchoredPosition with { Y = 0f };
        positionY = 0f;
        listed.Clear();

        foreach (var row in localItems.Values)
            if (row.IsAlive()) GameObject.Destroy(row.GameObject);
        localItems.Clear();
        foreach (var song in catalogue.localSongList.Values)
        {
            var row = MakeRow(Game.Progress.GetSongType(song.path, song.type), true);
            row.SetSong(Game.Progress.GetSongType(song.path, song.type), song);
            Place(row);
            localItems[song.path] = row;
            positionY += LocalRowPitch;
        }
        ShowUploadButton();
        if (lineObj != null)
        {
            lineObj.SetActive(localItems.Count > 0);
            if (localItems.Count > 0) SetTop(lineObj.GetComponent<RectTransform>(), positionY);
        }

        bool periodOver = PushPeriodOver();
        bool pushedNow = false;
        var settings = Game.Settings;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        SongRow? pushedRow = null;
        foreach (var song in catalogue.songList.Values)
        {
            var t = Game.Progress.GetSongType(song.path, song.type);
            if (t == SongType.HIDE)
            {
                if (periodOver && !pushedNow)
                {
                    pushedNow = true;
                    Game.Progress.PushSong(song.path, settings.Now());
                    t = SongType.PUSH;
                }
                else
                {
                    if (periodOver) Game.Progress.StartPushPeriod(settings.Now());
                    continue;
                }
            }
            items.TryGetValue(song.path, out var existing);
            if (existing != null && (!existing.IsAlive() || existing.type != t))
            {
                if (existing.IsAlive()) Destroy(existing);
                items.Remove(song.path);
                existing = null;
            }
            if (!InCategory(song))
            {
                if (existing != null)
                {
                    existing.Listed = false;
                    existing.GameObject.SetActive(false);
                    keep.Add(song.path);
                }
                continue;
            }
            if (existing == null) made++;
            var rowNow = existing ?? MakeRow(t, false);
            rowNow.SetSong(t, song);
            Place(rowNow);
            items[song.path] = rowNow;
            keep.Add(song.path);
            if (pushedNow && t == SongType.PUSH && pushedRow == null) { pushedRow = rowNow; ScrollTo(rowNow, 0.7f); }
            if (Memory.pushSongTried == song.path && t == SongType.PUSH)
            {
                OpenUnlockPushSong(song);
                ScrollTo(rowNow, 0f);
                Game.Analytics.FireString("PushNewSong");
            }
            positionY += RowPitch;
        }
        // Rows of songs the catalogue no longer has go.
        foreach (var id in items.Keys.Where(k => !keep.Contains(k)).ToList())
        {
            if (items[id].IsAlive()) Destroy(items[id]);
            items.Remove(id);
        }
        container.SizeDelta = container.SizeDelta with { Y = positionY + 50f };
        panelLoadingSong?.SetActive(false);
        Cull(true);
        LastBuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info($"[SongList] {listed.Count} rows listed ({made} made) in {LastBuildMs:0.0} ms");
    }

    /// <summary>Milliseconds the last build of the list took (its rows made or reused).</summary>
    public double LastBuildMs { get; private set; }

    bool InCategory(Song song)
    {
        if (currentCategoryid == 0) return true;
        if (currentCategoryid == -1) return Game.Progress.IsFavorite(song.path);
        return song.categoryId == currentCategoryid.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the push waiting period has run out (an empty period starts now and has not).</summary>
    bool PushPeriodOver()
    {
        var settings = Game.Settings;
        var stored = Game.Progress.PushPeriodStart;
        if (string.IsNullOrEmpty(stored))
        {
            Game.Progress.StartPushPeriod(settings.Now());
            return false;
        }
        var start = settings.TextToDate(stored);
        return (settings.Now() - start).TotalHours > Game.Tuning.PushNewSongDate * 24.0;
    }

    SongRow MakeRow(SongType t, bool local)
    {
        var row = rowTemplate!(this, t, local);
        row.List = this;
        row.isLocal = local;
        return row;
    }

    void Place(SongRow row)
    {
        row.PositionY = positionY;
        row.Listed = true;
        SetTop(row.GetComponent<RectTransform>(), positionY);
        listed.Add(row);
    }

    static void SetTop(RectTransform? rt, float y)
    {
        if (rt == null) return;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, -y);
    }

    void Destroy(SongRow row)
    {
        if (PlayingRow == row) PlayingRow = null;
        listed.Remove(row);
        GameObject.Destroy(row.GameObject);
    }

    /// <summary>Destroys every row and empties the catalogue's song lists (before a folder import lays out local songs).</summary>
    public void ClearAllItems()
    {
        foreach (var row in items.Values) if (row.IsAlive()) GameObject.Destroy(row.GameObject);
        foreach (var row in localItems.Values) if (row.IsAlive()) GameObject.Destroy(row.GameObject);
        items.Clear();
        localItems.Clear();
        listed.Clear();
        PlayingRow = null;
        Game.Catalogue.songList.Clear();
        Game.Catalogue.localSongList.Clear();
    }

    // ---- the scroll view ---------------------------------------------------------------------

    /// <summary>How far the content is scrolled down, in canvas units.</summary>
    public float Scrolled => container?.AnchoredPosition.Y ?? 0f;

    float ViewHeight => scrollListSong?.Viewport?.Height ?? 0f;

    /// <summary>Rows this far (canvas units) above or below the window are built before they scroll in.</summary>
    public const float BuildAheadDistance = 6000f;

    float builtAheadAt = float.NaN;

    /// <summary>
    /// While the list stands still, builds (and wakes) the unbuilt row nearest the window within
    /// <see cref="BuildAheadDistance"/>, one a frame: a row that scrolls into sight then only
    /// turns on, and a flick over rows built so allocates nothing.
    /// </summary>
    void BuildAhead()
    {
        if (container == null || !IsSongListShown) return;
        float top = Scrolled, bottom = top + ViewHeight;
        bool still = top == builtAheadAt;
        builtAheadAt = top;
        // The scroll view moves its content after this: a drag or a glide that starts this frame counts as moving.
        if (!still || scrollListSong is { IsDragging: true } || scrollListSong?.Velocity.LengthSquared() > 0f) return;
        SongRow? nearest = null;
        float best = BuildAheadDistance;
        for (int i = 0; i < listed.Count; i++)
        {
            var row = listed[i];
            if (row.IsBuilt || !row.Listed) continue;
            float distance = row.PositionY + RowHeight < top ? top - (row.PositionY + RowHeight) : row.PositionY > bottom ? row.PositionY - bottom : 0f;
            if (distance <= best && row.IsAlive()) { best = distance; nearest = row; }
        }
        if (nearest == null) return;
        nearest.EnsureBuilt();
        // Woken too, out of sight: its widgets' first wake-up (their subscriptions) is not left to the flick that shows it.
        if (!nearest.GameObject.ActiveSelf)
        {
            nearest.GameObject.SetActive(true);
            nearest.GameObject.SetActive(false);
        }
    }

    /// <summary>Activates the rows near the visible window and deactivates the others.</summary>
    void Cull(bool force)
    {
        if (container == null) return;
        float top = Scrolled, view = ViewHeight;
        if (!force && top == culledAt && view == culledView) return;
        culledAt = top;
        culledView = view;
        float from = top - CullMargin, to = top + view + CullMargin;
        for (int i = 0; i < listed.Count; i++)
        {
            var row = listed[i];
            if (!row.IsAlive()) continue;
            bool inView = row.Listed && row.PositionY + RowHeight >= from && row.PositionY <= to;
            if (inView) row.EnsureBuilt();
            if (row.GameObject.ActiveSelf != inView) row.GameObject.SetActive(inView);
        }
    }

    /// <summary>Shows the up button past 350 (sliding it in), hides it before.</summary>
    public void ScrollChange()
    {
        if (upButton == null) return;
        if (Scrolled <= UpButtonThreshold)
        {
            upButton.GameObject.SetActive(false);
            return;
        }
        if (upButton.GameObject.ActiveSelf) return;
        var p = upButton.Transform.LocalPosition;
        upButton.Transform.LocalPosition = p with { Y = 100f };
        Tween.MoveLocalAxis(upButton.Transform, 1, 0f, 0.3f, Ease.EaseOutExpo);
        upButton.GameObject.SetActive(true);
    }

    public void ScrollToTop()
    {
        Game.Sounds.PlayGameButton();
        ScrollToY(0f, 0f);
    }

    /// <summary>Scrolls so that <paramref name="row"/> is at the top (as far as the list allows) after <paramref name="delay"/> seconds.</summary>
    public void ScrollTo(SongRow row, float delay) => ScrollToY(row.PositionY, delay);

    void ScrollToY(float y, float delay)
    {
        if (scrollRoutine != null) StopCoroutine(scrollRoutine);
        scrollRoutine = StartCoroutine(ScrollRoutine(y, delay));
    }

    IEnumerator ScrollRoutine(float y, float delay)
    {
        scrollListSong?.StopMovement();
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (container == null) yield break;
        float max = MathF.Max(0f, container.SizeDelta.Y - ViewHeight);
        float target = Math.Clamp(y, 0f, max);
        float from = container.AnchoredPosition.Y;
        scrollTween?.Cancel();
        scrollTween = Tween.Value(from, target, 0.3f, v =>
        {
            if (!container.IsAlive()) return;
            container.AnchoredPosition = container.AnchoredPosition with { Y = v };
            ScrollChange();
        });
        scrollRoutine = null;
    }

    // ---- what rows ask -------------------------------------------------------------------------

    /// <summary>Stops the menu music and starts the song's level.</summary>
    public void StartLevel(string songID)
    {
        groundMusic?.StopMusic(false);
        Game.LevelStarts.Launch(new LevelRequest(songID));
    }

    /// <summary>Asks for a rewarded video that unlocks the row's song; the ads side pays it through <see cref="OpenSong(Transform)"/>.</summary>
    public void AskUnlockVideo(SongRow row) => Game.Ads.ShowRewardAds(RewardPurpose.UNLOCKSONG, row.Transform);

    /// <summary>The reward of an unlock video: the song of the row that asked.</summary>
    public void OpenSong(Transform source)
    {
        var row = source.GameObject.GetComponent<SongRow>();
        if (row != null) OpenSong(row);
    }

    /// <summary>Opens the row's song (its unlock counted for achievements) and draws it again as open, at the same place.</summary>
    public void OpenSong(SongRow row)
    {
        var id = row.songID;
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning("OpenSong: songID kosong.");
            return;
        }
        Game.Progress.SetOpenSong(id, true);
        if (!Game.Catalogue.songList.TryGetValue(id, out var song))
        {
            Log.Warning("OpenSong: songID tidak ditemukan di songList.");
            return;
        }
        var fresh = MakeRow(SongType.OPEN, false);
        fresh.SetSong(SongType.OPEN, song);
        fresh.PositionY = row.PositionY;
        fresh.Listed = true;
        SetTop(fresh.GetComponent<RectTransform>(), row.PositionY);
        int at = listed.IndexOf(row);
        if (at >= 0) listed[at] = fresh; else listed.Add(fresh);
        items[id] = fresh;
        if (PlayingRow == row) PlayingRow = null;
        GameObject.Destroy(row.GameObject);
        if (Memory.pushSongTried == id) Memory.pushSongTried = "";
        Cull(true);
    }

    /// <summary>Opens a song by its id (the free-video popup's reward).</summary>
    public void OpenSongByID(string songId)
    {
        if (items.TryGetValue(songId, out var row) && row.IsAlive()) OpenSong(row);
        else Game.Progress.SetOpenSong(songId, true);
    }

    /// <summary>
    /// The reward of an upload video (the ads call it): that video pays for the next import; the
    /// browser opens after <paramref name="waitTime"/> seconds, or the open one goes on with its import.
    /// </summary>
    public void PrepareShowFileSelector(float waitTime)
    {
        VideoWatched = true;
        OpenFileSelector(waitTime);
    }

    /// <summary>Opens the song browser after <paramref name="waitTime"/> seconds unless one is open; a second call starts the wait again.</summary>
    void OpenFileSelector(float waitTime)
    {
        if (fileSelector != null) StopCoroutine(fileSelector);
        fileSelector = StartCoroutine(ShowFileSelector(waitTime));
    }

    IEnumerator ShowFileSelector(float waitTime)
    {
        if (OpenSelector() is { } open)
        {
            // A browser waiting for this video goes on with its import.
            open.VideoRewarded();
            yield break;
        }
        if (waitTime > 0f) yield return new WaitForSeconds(waitTime);
        if (Game.Screens.Open<FileSelector>() is { } selector) selector.Songs = this;
        fileSelector = null;
    }

    /// <summary>The open song browser, if any.</summary>
    public FileSelector? OpenSelector() => Game.Screens.Find<FileSelector>() is { IsExiting: false } open ? open : null;

    /// <summary>How the next added song is paid, by the count of local songs: the free one, then videos, then diamonds when there are enough.</summary>
    public int CurrentAddWay()
    {
        int n = Game.Catalogue.localSongList.Count;
        if (n < freeAdding && Game.Settings.FreeAddSongIsOn()) return AddFree;
        if (n >= freeAdding + Game.Tuning.Video_LocalSong && Game.Wallet.CanAfford(localItemPrice)) return AddByDiamonds;
        return AddByVideo;
    }

    /// <summary>Shows the one add-song button of the way the next song is paid.</summary>
    public void ShowUploadButton()
    {
        if (addFreeButton == null || addVideoButton == null || addDiamondsButton == null)
        {
            Log.Warning("localItem / parent / facebookButton belum di-assign. ShowUploadButton dilewati.");
            return;
        }
        int way = CurrentAddWay();
        addFreeButton.SetActive(way == AddFree);
        addVideoButton.SetActive(way == AddByVideo);
        addDiamondsButton.SetActive(way == AddByDiamonds);
    }

    /// <summary>An add-song button: 1 opens the browser, 2 asks for a video first, 3 needs the diamonds (else the shop).</summary>
    public void UploadButton_Click(int type)
    {
        Game.Sounds.PlayGameButton();
        buttonType = type;
        switch (type)
        {
            case AddByVideo:
                AskUploadVideo();
                break;
            case AddFree:
                OpenFileSelector(0f);
                break;
            default:
                if (!Game.Wallet.CanAfford(localItemPrice))
                {
                    NeedDiamonds(Game.Wallet.Shortfall(localItemPrice));
                    return;
                }
                OpenFileSelector(0f);
                break;
        }
    }

    /// <summary>Too few diamonds: the shop, with how many are missing.</summary>
    void NeedDiamonds(int missing) => Economy.Shop.ShowNeedMore(Game, missing);

    /// <summary>Asks for the rewarded video of a song upload; its reward opens the browser (or lets the open one go on).</summary>
    public void AskUploadVideo() => Game.Ads.ShowRewardAds(RewardPurpose.UPLOADSONG, Transform);

    /// <summary>The browser added a song: the list shows it.</summary>
    public void SongImported()
    {
        if (IsSongListShown) BuidListNew();
        else ShowUploadButton();
    }

    /// <summary>Files dropped on the window: the browser lists them, each imported through the same question and price.</summary>
    public void ShowDroppedFiles(IReadOnlyList<string> paths)
    {
        var selector = OpenSelector();
        if (selector == null)
        {
            selector = Game.Screens.Open<FileSelector>();
            if (selector == null) return;
            selector.Songs = this;
        }
        selector.ShowDropped(paths);
    }

    void OpenUnlockPushSong(Song song)
    {
        // The try is over: the level started for it made it the current song, which it is not.
        if (Memory.songBeforeTry.Length > 0)
        {
            Game.Progress.SetCurrentSong(Memory.songBeforeTry);
            Memory.songBeforeTry = "";
            Home?.ShowCurrentSong();
        }
        Game.Screens.Open<UnlockPushSong>()?.Show(this, song);
    }

    // ---- previews ----------------------------------------------------------------------------

    public void HideLoadingMark()
    {
        if (LoadingMark.IsAlive()) LoadingMark!.SetActive(false);
    }

    public void PlayPreview(SongRow row)
    {
        LoadingMark = row.loading;
        if (groundMusic != null) groundMusic.loadingMark = row.loading;
        var before = PlayingRow;
        PlayingRow = row;
        if (before.IsAlive() && before != row) before!.ShowStopped();
        groundMusic?.PlayMusicOnline(row.songID);
    }

    public void StopPreview(SongRow row)
    {
        groundMusic?.StopPreview();
        row.ShowStopped();
        if (PlayingRow == row) PlayingRow = null;
    }

    /// <summary>True while the menu music of <paramref name="songID"/> plays or is being prepared.</summary>
    public bool IsMenuMusicOf(string songID)
        => groundMusic != null && groundMusic.MenuSongID == songID && (groundMusic.isLoading || Game.Music.IsPlaying());

    /// <summary>Marks the row whose song is heard (the current song's row while the menu music plays).</summary>
    public void SetPlaying(SongRow row) => PlayingRow = row;
}
