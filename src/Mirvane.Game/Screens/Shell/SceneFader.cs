using System.Collections;
using System.Globalization;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level.Launch;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Shell;

/// <summary>
/// The one full-screen overlay every scene change goes through. <see cref="FadeTo"/> fades the
/// screen out, changes the scene, and fades back in. A level start is the launcher's: the fader
/// only shows it (the screen covered, or the download's bar over the screen the player is on)
/// and goes away when it fails. One per world; it lasts for the whole run.
/// </summary>
internal sealed class SceneFader : Behaviour, ISceneTransition, ILaunchView
{
    public const string ObjectName = "SceneFader";
    /// <summary>Draws above every screen and popup.</summary>
    public const int SortOrder = 1000;

    /// <summary>The overlay's pieces, as its view builds them.</summary>
    internal sealed record Parts(GameObject Canvas, GameObject Overlay, Image Fade, GameObject LoadingLabel, GameObject LoadingBar, Image BarFill, Text Percent);

    /// <summary>Seconds of one fade (real time).</summary>
    public const float FadeDuration = 0.35f;

    Parts? parts;
    /// <summary>Fade time 0..1 → opacity; none = linear.</summary>
    AnimationCurve? curve;
    /// <summary>The fade colour; its alpha is driven by the fade.</summary>
    Color tColor = Color.FromHex("#0A0618").WithAlpha(0f);
    GameServices game = null!;

    bool isAnimated;
    /// <summary>The next scene appears without a fade-in (the boot flow shows the home screen so).</summary>
    bool skipFadeIn;
    string? messageError;
    CanvasGroup? group;
    Coroutine? fadeIn;
    /// <summary>Where the fade stands, 0 (clear) .. 1 (covered).</summary>
    float fadeTime;
    /// <summary>The level start being shown, or null.</summary>
    LevelLaunch? shown;
    bool showingBar;

    /// <summary>The overlay's pieces and the root it works for; the view calls this once, before the fader wakes.</summary>
    public void Configure(GameServices root, Parts pieces, AnimationCurve? fadeCurve = null)
    {
        game = root;
        parts = pieces;
        curve = fadeCurve;
    }

    /// <summary>True from <see cref="FadeTo"/> or a level start until the next scene has loaded or the start failed.</summary>
    public bool IsAnimating => isAnimated || game.Launcher.IsLaunching;

    /// <summary>The error waiting for the next fade-in, if any.</summary>
    public string? PendingError => messageError;

    public Image? FadeImage => parts?.Fade;
    public GameObject? Canvas => parts?.Canvas;
    public GameObject? LoadingBar => parts?.LoadingBar;
    public Image? BarFill => parts?.BarFill;
    public Text? PercentLabel => parts?.Percent;

    /// <summary>The overlay is up.</summary>
    public bool IsShown => parts?.Canvas.ActiveSelf == true;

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
        group = parts?.Canvas.GetComponent<CanvasGroup>();
        game.Launcher.Attach(this);
        SetFade(0f);
        HideOverlay();
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (World.Current.Services.Find<SceneFader>() != this) return;
        World.Current.Services.Remove<SceneFader>();
        game.Launcher.Detach(this);
    }

    protected override void Update()
    {
        if (showingBar && shown != null) ShowProgress(shown.Progress);
    }

    // ---- operations ----------------------------------------------------------------------

    /// <summary>Fades to <paramref name="scene"/>. Ignored while a transition or a level start runs.</summary>
    public void FadeTo(string scene)
    {
        if (IsAnimating)
        {
            Log.Info($"[SceneFader] a transition is running; FadeTo {scene} ignored");
            return;
        }
        isAnimated = true;
        StartCoroutine(FadeOut(scene));
    }

    /// <summary>The next scene appears at once, without a fade-in.</summary>
    public void SkipNextFadeIn() => skipFadeIn = true;

    public void ShowOverlay()
    {
        parts?.Canvas.SetActive(true);
        parts?.Overlay.SetActive(true);
    }

    public void HideOverlay()
    {
        parts?.Overlay.SetActive(false);
        parts?.Canvas.SetActive(false);
    }

    /// <summary>Remembers a message for the player, shown after the next fade-in.</summary>
    public void SetError(string error) => messageError = error;

    /// <summary>A share 0..1 as the bar's label: the nearest whole percent (halves to even) and "%".</summary>
    public static string PercentText(float share) => PercentTexts[Percent(share)];

    /// <summary>The nearest whole percent of a share 0..1, halves to even.</summary>
    public static int Percent(float share) => float.IsNaN(share) ? 0 : (int)Math.Round(Math.Clamp(share, 0f, 1f) * 100.0, MidpointRounding.ToEven);

    // Made once: the labels change every frame of a download.
    static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    // ---- a level start, as the launcher runs it -------------------------------------------

    bool ILaunchView.IsBusy => isAnimated;

    void ILaunchView.Begin(LevelLaunch launch)
    {
        // A fade-in still running would hide the overlay under the new start.
        StopCoroutine(fadeIn);
        fadeIn = null;
        shown = launch;
        showingBar = false;
        ShowOverlay();
        parts?.LoadingBar.SetActive(false);
        parts?.LoadingLabel.SetActive(false);
        if (group != null) group.Alpha = 1f;
    }

    IEnumerator ILaunchView.Cover(LevelLaunch launch)
    {
        // From where an interrupted fade-in left the picture.
        yield return Fade(fadeTime, 1f);
        parts?.LoadingLabel.SetActive(true);
    }

    void ILaunchView.ShowDownload(LevelLaunch launch)
    {
        SetFade(0f);
        if (game.Screens.Host is IHomeScreen home) home.ShowTips(2);
        else if (game.CurrentRun != null)
        {
            // In a level the bar shows over the dimmed level, without its game-over panel.
            game.CurrentRun.Overlay?.HideGameOver();
            SetFade(1f);
            if (group != null) group.Alpha = 0.7f;
        }
        showingBar = true;
        ShowProgress(launch.Progress);
        parts?.LoadingBar.SetActive(true);
    }

    void ILaunchView.Abort(LevelLaunch launch)
    {
        shown = null;
        showingBar = false;
        HideOverlay();
        if (group != null) group.Alpha = 1f;
    }

    void ShowProgress(float share)
    {
        if (parts == null) return;
        parts.BarFill.FillAmount = share;
        parts.Percent.Value = PercentText(share);
    }

    // ---- a plain scene change ------------------------------------------------------------

    IEnumerator FadeOut(string scene)
    {
        // A fade-in still running would hide the overlay under the new transition.
        StopCoroutine(fadeIn);
        fadeIn = null;
        ShowOverlay();
        parts?.LoadingBar.SetActive(false);
        parts?.LoadingLabel.SetActive(false);
        if (group != null) group.Alpha = 1f;
        yield return Fade(fadeTime, 1f);
        parts?.LoadingLabel.SetActive(true);
        SceneManager.LoadSceneAsync(scene);
    }

    void OnSceneLoaded(Scene scene)
    {
        isAnimated = false;
        if (shown != null)
        {
            // The bar reached its end in the last frame of the download; the new scene takes over from here.
            if (showingBar) ShowProgress(shown.Progress);
            shown = null;
            showingBar = false;
        }
        if (skipFadeIn)
        {
            skipFadeIn = false;
            // No fade-in, but what waits for the player is still told once the screen is up.
            StartCoroutine(ShowPendingAfterAFrame());
            return;
        }
        fadeIn = StartCoroutine(FadeIn());
    }

    IEnumerator FadeIn()
    {
        parts?.LoadingLabel.SetActive(false);
        parts?.LoadingBar.SetActive(false);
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
            float t = fadeTime + step * Time.UnscaledDeltaTime / FadeDuration;
            SetFade(step > 0f ? Math.Min(t, to) : Math.Max(t, to));
        }
    }

    void SetFade(float t)
    {
        fadeTime = t;
        if (parts != null) parts.Fade.Color = tColor.WithAlpha(Math.Clamp(curve?.Evaluate(t) ?? t, 0f, 1f));
    }

    IEnumerator ShowPendingAfterAFrame()
    {
        yield return null;
        ShowPendingErrors();
    }

    /// <summary>
    /// The error set for this fade-in, the messages the game left for the player and its notices,
    /// in one message; closing it goes home only when there was an error.
    /// </summary>
    void ShowPendingErrors()
    {
        bool canShow = game.Screens.Host != null;
        if (!canShow)
        {
            if (messageError != null || game.Messages.Pending.Count > 0 || game.Messages.PendingNotices > 0)
                Log.Warning("[SceneFader] no screen to show the waiting messages on; they wait for the next fade-in");
            return;
        }
        var texts = new List<string>();
        if (messageError != null) texts.Add(messageError);
        texts.AddRange(game.Messages.TakeAll());
        bool errors = texts.Count > 0;
        texts.AddRange(game.Messages.TakeNotices());
        messageError = null;
        if (texts.Count > 0) game.Screens.ShowMessage(string.Join("\n", texts), errors ? MessagePopup.GoHome : MessagePopup.StayHere);
    }
}
