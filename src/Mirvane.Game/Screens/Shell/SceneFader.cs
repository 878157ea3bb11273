using System.Collections;
using System.Globalization;
using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The one full-screen overlay every scene change goes through. <see cref="FadeTo"/> fades the
/// screen out and, when a song is given, first makes it playable (its id resolved, its MP3
/// downloaded when missing or outdated with a progress bar, loaded into the music player);
/// the new scene appears only then and the overlay fades back in. A failure shows a message
/// and leaves the player where they were. One per world; it lasts for the whole run.
/// </summary>
internal sealed class SceneFader : Behaviour, ISceneTransition
{
    public const string ObjectName = "SceneFader";
    /// <summary>Draws above every screen and popup.</summary>
    public const int SortOrder = 1000;

    /// <summary>The full-screen fade picture.</summary>
    public Image? img;
    /// <summary>The loading label (with its spinner).</summary>
    public GameObject? text;
    /// <summary>Fade time 0..1 → opacity; none = linear.</summary>
    public AnimationCurve? curve;
    /// <summary>The overlay's root and its input-blocking layer.</summary>
    public GameObject? canvas, overlay;
    /// <summary>The download bar, its fill and its percentage label.</summary>
    public GameObject? loadingBar;
    public Image? loadingProgress;
    public Text? percent;
    /// <summary>Seconds of one fade (real time).</summary>
    public float fadeDuration = 0.35f;
    /// <summary>Seconds a file may take to become ready, and the music player to load it.</summary>
    public float loadSongTime = 5f;
    /// <summary>The fade colour; its alpha is driven by the fade.</summary>
    public Color tColor = Color.FromHex("#0A0618").WithAlpha(0f);
    /// <summary>False skips the next fade-in once (the boot flow shows the home screen without one).</summary>
    public bool allowFadeIn = true;

    public GameServices Game { get; set; } = null!;

    AsyncOperation? async;
    bool isAnimated;
    string? messageError;
    float startLoadTime;
    float shownProgress;
    CanvasGroup? group;
    Coroutine? fadeIn;
    /// <summary>Where the fade stands, 0 (clear) .. 1 (covered).</summary>
    float fadeTime;

    /// <summary>True from <see cref="FadeTo"/> until the next scene has loaded or the transition failed.</summary>
    public bool IsAnimating => isAnimated;

    /// <summary>The error waiting for the next fade-in, if any.</summary>
    public string? PendingError => messageError;

    /// <summary>The fader of <paramref name="world"/>, or null.</summary>
    public static SceneFader? Of(World world) => world.Services.Find<SceneFader>() is { } f && f.IsAlive() ? f : null;

    /// <summary>The world's fader, built (and kept for the whole run) when there is none.</summary>
    public static SceneFader Ensure(GameServices game)
    {
        if (Of(game.World) is { } existing) return existing;
        using (game.World.DeferLifecycle())
        {
            var fader = SceneFaderView.Build(game);
            GameObject.DontDestroyOnLoad(fader.GameObject);
            return fader;
        }
    }

    protected override void Awake()
    {
        var world = World.Current;
        if (Of(world) is { } other && other != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        world.Services.Register(this);
        GameObject.DontDestroyOnLoad(GameObject);
        group = canvas?.GetComponent<CanvasGroup>();
        SetFade(0f);
        HideOverlay();
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (World.Current.Services.Find<SceneFader>() == this) World.Current.Services.Remove<SceneFader>();
    }

    // ---- operations ----------------------------------------------------------------------

    /// <summary>Fades to <paramref name="scene"/>, making <paramref name="song"/> playable first when given. Ignored while a transition runs.</summary>
    public void FadeTo(string scene, string? song)
    {
        if (isAnimated)
        {
            Log.Info($"[SceneFader] a transition is running; FadeTo {scene} ignored");
            return;
        }
        isAnimated = true;
        // A fade-in still running would hide the overlay under the new transition.
        StopCoroutine(fadeIn);
        fadeIn = null;
        StartCoroutine(FadeOut(scene, song ?? ""));
    }

    public void ShowOverlay()
    {
        canvas?.SetActive(true);
        overlay?.SetActive(true);
    }

    public void HideOverlay()
    {
        overlay?.SetActive(false);
        canvas?.SetActive(false);
    }

    /// <summary>Remembers a message for the player, shown after the next fade-in.</summary>
    public void SetError(string error) => messageError = error;

    /// <summary>
    /// The catalogue or local-song key a song id given by a caller stands for: the text itself,
    /// with ".mp3" added, the file name without extension, or the file name of the ".mp3" form,
    /// whichever is a key first. False (and the trimmed text) when none is.
    /// </summary>
    public static bool TryResolveSongId(string? raw, Func<string, bool> isKey, out string resolved)
    {
        resolved = (raw ?? "").Trim();
        if (resolved.Length == 0) return false;
        string trimmed = resolved;
        string withMp3 = trimmed.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? trimmed : trimmed + ".mp3";
        foreach (var candidate in new[] { trimmed, withMp3, SafeFileName(trimmed, withoutExtension: true), SafeFileName(withMp3, withoutExtension: false) })
        {
            if (candidate.Length == 0 || !isKey(candidate)) continue;
            resolved = candidate;
            return true;
        }
        return false;
    }

    static string SafeFileName(string path, bool withoutExtension)
    {
        try { return withoutExtension ? Path.GetFileNameWithoutExtension(path) : Path.GetFileName(path); }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>A share 0..1 as the bar's label: the nearest whole percent (halves to even) and "%".</summary>
    public static string PercentText(float share) => PercentTexts[Percent(share)];

    /// <summary>The nearest whole percent of a share 0..1, halves to even.</summary>
    public static int Percent(float share) => float.IsNaN(share) ? 0 : (int)Math.Round(Math.Clamp(share, 0f, 1f) * 100.0, MidpointRounding.ToEven);

    // Made once: the labels change every frame of a download.
    static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>The bar follows the download, never backwards.</summary>
    public void UpdateProgress()
    {
        shownProgress = NextFill(shownProgress, Game.Catalogue.GetProgress());
        if (loadingProgress != null) loadingProgress.FillAmount = shownProgress;
        if (percent != null) percent.Value = PercentText(shownProgress);
    }

    /// <summary>The bar's next fill: the reported share clamped to 0..1, but never below what is shown.</summary>
    public static float NextFill(float shown, float reported)
        => float.IsNaN(reported) ? shown : Math.Max(shown, Math.Clamp(reported, 0f, 1f));

    // ---- the transition ------------------------------------------------------------------

    IEnumerator FadeOut(string scene, string song)
    {
        ShowOverlay();
        loadingBar?.SetActive(false);
        text?.SetActive(false);
        if (group != null) group.Alpha = 1f;
        async = null;

        var catalogue = Game.Catalogue;
        string resolved = "";
        bool local = false, newData = false, hadOldCopy = false;
        if (song.Length > 0)
        {
            bool found = TryResolveSongId(song, key => catalogue.songList.ContainsKey(key) || catalogue.IsLocalSong(key), out resolved);
            Game.Progress.SetCurrentSong(resolved);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SceneFader.FadeOut song:{0} -> resolved:{1} inData:{2}", song, resolved, found));
            local = catalogue.IsLocalSong(resolved);
            if (!local)
            {
                if (!catalogue.songList.ContainsKey(resolved))
                {
                    DownloadFailed(resolved, local: false);
                    yield break;
                }
                newData = catalogue.IsNewData(resolved);
                // The store marks a failed download as an error; that an older copy is there is known only now.
                hadOldCopy = catalogue.currentFileStatus == DownloadStatus.NEED_UPDATE;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "SceneFader.FadeOut: newData={0} (song='{1}')", newData, resolved));
            }
        }

        if (!newData)
        {
            // From where an interrupted fade-in left the picture.
            yield return Fade(fadeTime, 1f);
            async = SceneManager.LoadSceneAsync(scene);
            async.AllowSceneActivation = false;
            text?.SetActive(true);
        }
        else
        {
            Game.Settings.SetCurrentLocation(ScreenLocation.DOWNLOAD_SONG);
            var home = GameObject.FindObjectOfType<IHomeScreen>();
            SetFade(0f);
            if (home != null) home.ShowTips(2);
            else if (IsLevel(SceneManager.ActiveScene.Name))
            {
                GameObject.Find(AppSettings.LevelGameOverName)?.SetActive(false);
                SetFade(1f);
                if (group != null) group.Alpha = 0.7f;
            }
        }

        if (song.Length == 0)
        {
            Activate(scene);
            yield break;
        }

        if (newData)
        {
            catalogue.StartCoroutine(catalogue.DownloadMp3Data(resolved));
            shownProgress = 0f;
            if (percent != null) percent.Value = "";
            if (loadingProgress != null) loadingProgress.FillAmount = 0f;
            loadingBar?.SetActive(true);
            while (catalogue.currentFileStatus != DownloadStatus.READY)
            {
                bool failed = catalogue.GetError() != null || catalogue.currentFileStatus == DownloadStatus.ERROR;
                if (!failed)
                {
                    UpdateProgress();
                    yield return null;
                    continue;
                }
                if (!hadOldCopy)
                {
                    DownloadFailed(resolved, local: false);
                    yield break;
                }
                Log.Warning($"[SceneFader] the update of {resolved} failed ({catalogue.GetError() ?? "not saved"}); playing the copy already here");
                catalogue.currentFileStatus = DownloadStatus.READY;
            }
            UpdateProgress();
        }
        else
        {
            startLoadTime = Time.UnscaledNow;
            while (catalogue.currentFileStatus != DownloadStatus.READY && !local)
            {
                if (Time.UnscaledNow - startLoadTime > loadSongTime)
                {
                    DownloadFailed(resolved, local);
                    yield break;
                }
                yield return null;
            }
        }

        var music = Game.Music;
        string file = local ? resolved : SongCatalogue.LocalPath(resolved);
        // A new download must not be answered by the clip of the copy it replaced.
        if (newData) music.RemoveMusic(file);
        music.LoadMusic(file, false, false);
        startLoadTime = Time.UnscaledNow;
        while (!music.isReady)
        {
            if (Time.UnscaledNow - startLoadTime > loadSongTime)
            {
                // A catalogue copy that does not load is taken as damaged; the player's own file is left alone.
                if (!local) catalogue.DeleteLocalFile(resolved);
                DownloadFailed(resolved, local);
                yield break;
            }
            yield return null;
        }
        music.UpdateMusicLength();

        if (newData)
        {
            async = SceneManager.LoadSceneAsync(scene);
            async.AllowSceneActivation = false;
        }
        Activate(scene);
    }

    void Activate(string scene)
    {
        if (async == null)
        {
            async = SceneManager.LoadSceneAsync(scene);
        }
        async.AllowSceneActivation = true;
    }

    void DownloadFailed(string song, bool local)
    {
        HideOverlay();
        string msg = local ? Localization.Get("CANT_LOAD_SONG") + ": " + song : Localization.Get("DOWNLOAD_FAILED");
        Log.Warning($"[SceneFader] {song}: {msg}");
        async = null;
        isAnimated = false;
        Util.ShowMessage(msg, MessagePopup.GoHome);
    }

    void OnSceneLoaded(Scene scene)
    {
        isAnimated = false;
        async = null;
        if (!allowFadeIn)
        {
            allowFadeIn = true;
            return;
        }
        fadeIn = StartCoroutine(FadeIn());
    }

    IEnumerator FadeIn()
    {
        text?.SetActive(false);
        loadingBar?.SetActive(false);
        yield return Fade(1f, 0f);
        HideOverlay();
        if (group != null) group.Alpha = 1f;
        ShowPendingErrors();
    }

    /// <summary>Moves the fade time from <paramref name="from"/> to <paramref name="to"/> by real time, the opacity following the curve.</summary>
    IEnumerator Fade(float from, float to)
    {
        SetFade(from);
        float step = to > from ? 1f : -1f;
        while (step > 0f ? fadeTime < to : fadeTime > to)
        {
            yield return null;
            float t = fadeTime + step * Time.UnscaledDeltaTime / Math.Max(fadeDuration, 1e-4f);
            SetFade(step > 0f ? Math.Min(t, to) : Math.Max(t, to));
        }
    }

    void SetFade(float t)
    {
        fadeTime = t;
        SetOpacity(Math.Clamp(curve?.Evaluate(t) ?? t, 0f, 1f));
    }

    void SetOpacity(float alpha)
    {
        if (img != null) img.Color = tColor.WithAlpha(alpha);
    }

    /// <summary>The error set for this fade-in and the messages the game left for the player, in one message.</summary>
    void ShowPendingErrors()
    {
        bool canShow = GameObject.FindObjectsOfType<IPopupHost>().Length > 0;
        if (!canShow)
        {
            if (messageError != null || Game.Messages.Pending.Count > 0)
                Log.Warning("[SceneFader] no screen to show the waiting messages on; they wait for the next fade-in");
            return;
        }
        var parts = new List<string>();
        if (messageError != null) parts.Add(messageError);
        parts.AddRange(Game.Messages.TakeAll());
        messageError = null;
        if (parts.Count > 0) Util.ShowMessage(string.Join("\n", parts), MessagePopup.GoHome);
    }

    static bool IsLevel(string scene) => scene.StartsWith("Theme", StringComparison.Ordinal) || scene == "PlainLevel";
}
