using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Content;
using Mirvane.Game.Level;
using Mirvane.Game.Scenes;
using Mirvane.Game.Services;

namespace Mirvane.Game.Screens.Level;

/// <summary>
/// The level's overlay: the top bar, the road-progress bar and the panels (pre-game, continue
/// offer, result, the tutorial pause and the desktop pause). It is what the run controller talks
/// to, hears the run's changes, and keeps the desktop habits: Escape or P pauses a run, R starts
/// the song over from the pause or the result, a lost window focus pauses.
/// </summary>
internal sealed class LevelOverlay : LevelBehaviour, ILevelOverlay, IRunListener, IPopupHost, ILevelUiRewards
{
    /// <summary>Draw order of the overlay's canvas: above the level, below popups of the app.</summary>
    public const int CanvasOrder = 10;

    public TopBar TopBar { get; private set; } = null!;
    public RoadProgress Road { get; private set; } = null!;
    public PreGamePanel PreGame { get; private set; } = null!;
    public ContinueOffer Continue { get; private set; } = null!;
    public ResultScreen Result { get; private set; } = null!;
    public TutorialPause TutorialPause { get; private set; } = null!;
    public PausePanel Pause { get; private set; } = null!;
    /// <summary>The last landings' offsets under the streak (shown while the setting is on).</summary>
    public LandingMeter Meter { get; private set; } = null!;
    public GameObject PauseButton { get; private set; } = null!;
    Transform popups = null!;

    /// <summary>Registers "Theme0".."Theme7" with this overlay in each.</summary>
    public static void RegisterLevels(GameServices game) => LevelScenes.Register(game, (_, _, run) => Attach(run));

    /// <summary>Builds the overlay into the scene being built and hands it to <paramref name="run"/>.</summary>
    public static LevelOverlay Attach(LevelRun run)
    {
        var canvas = UIFactory.CreateScreenCanvas("LevelOverlay", CanvasOrder);
        var overlay = canvas.GameObject.AddComponent<LevelOverlay>();
        // The arrows steer the ball; the panels with a backdrop (pause, continue, result) take them back for their buttons.
        canvas.GameObject.AddComponent<ArrowKeysTaken>();
        var drops = canvas.GameObject.AddComponent<Mirvane.Game.Level.Replays.ReplayDrops>();
        (drops.game, drops.run) = (run.Game, run);
        var t = canvas.Transform;
        overlay.Road = RoadProgress.Build(t, run);
        overlay.TopBar = TopBar.Build(t, run.Game, run);
        overlay.Meter = LandingMeter.Build(t);
        overlay.PauseButton = BuildPauseButton(t, overlay);
        overlay.PreGame = PreGamePanel.Build(t);
        overlay.TutorialPause = TutorialPause.Build(t);
        overlay.Continue = ContinueOffer.Build(t, overlay);
        overlay.Result = ResultScreen.Build(t, overlay);
        overlay.Pause = PausePanel.Build(t, overlay);
        overlay.TopBar.RaiseFreeVideoButton(t);
        overlay.popups = UIFactory.CreateRect(t, "Popups").Stretch().Transform;
        // Whether the level hands its run out before or after this build, the panels have it.
        foreach (var part in canvas.GameObject.GetComponentsInChildren<LevelBehaviour>(true)) part.Run = run;
        run.Overlay = overlay;
        run.Game.Screens.AddHost(overlay);
        return overlay;
    }

    static GameObject BuildPauseButton(Transform canvas, LevelOverlay overlay)
    {
        var b = UIFactory.CreateButton(canvas, "PauseButton", "", new Vector2(0f, 1f), new Vector2(48f, -48f), new Vector2(60f, 60f), new Color(0f, 0f, 0f, 0.35f),
            () => overlay.Pause.Pause());
        b.GetComponent<Image>()!.SetRounded(30f);
        foreach (float x in new[] { -8f, 8f })
        {
            var bar = UIFactory.CreateImage(b.Transform, "Bar", new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(9f, 26f), Palette.Ink);
            bar.SetRounded(3f);
            bar.RaycastTarget = false;
        }
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    protected override void Start() => Run.Controller.AddListener(this);

    protected override void OnDestroy() => Run?.Game.Screens.RemoveHost(this);

    protected override void Update()
    {
        bool live = Run.Controller.State == RunState.LIVE;
        bool showPause = live && !Pause.IsOpen && !TutorialPause.IsShown;
        if (PauseButton.ActiveSelf != showPause) PauseButton.SetActive(showPause);
        // The keys belong to a popup over the panels (the free videos over the pause).
        if (Run.Game.Screens.Top != null) return;
        if (Input.GetKeyDown(Key.P))
        {
            if (Pause.IsOpen) Pause.BeginResume();
            else Pause.Pause();
        }
        else if (Input.GetKeyDown(Key.R) && Pause.IsOpen)
        {
            Run.PlaySound("click");
            Pause.Restart();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Pause.PauseForFocusLoss();
        else Pause.HoldMusicAfterFocus();
    }

    /// <summary>The same song again from its start, in this scene: a run under way is given up first.</summary>
    public void StartOver()
    {
        Run.Controller.AbandonRun();
        Result.Replay();
    }

    public bool TutorialPauseShown => TutorialPause.IsShown;

    // ---- what the level asks of its overlay ----------------------------------------------

    /// <summary>The pre-game panel takes the first tap, unless an ad or the consent form covers it (the tap is theirs).</summary>
    public bool IsGameUiShown => PreGame.IsReadyForTap && !Run.Game.Ads.IsShowingFullScreen;

    public void ShowGameUi() => PreGame.Show();

    public void ShowGameOver()
    {
        Continue.GameObject.SetActive(false);
        Result.Show();
    }

    public void ShowResult() => Result.Show();

    public bool IsPreGameShown => PreGame.IsShown;

    public bool IsGameOverShown => Result.IsShown;

    public void HideGameOver() => Result.GameObject.SetActive(false);

    public void ShowContinue() => Continue.Show();

    public bool IsPauseShown => TutorialPause.IsShown;

    public void ShowPause() => TutorialPause.Show();

    public void Resume() => TutorialPause.Resume();

    public void TopBarPrepare() => TopBar.GamePrepare();

    public void UpdateScore(int score) => TopBar.UpdateScore(score);

    public void SetScoreText(bool isMiss) => TopBar.SetScoreText(isMiss);

    public void ClearStreakTexts() => TopBar.ClearStreakTexts();

    public void StreakGoodForSeven() => TopBar.StreakGoodForSeven();

    public void SetRoadPercent() => Road.SetRoadPercent();

    public void ResetRoadPercent() => Road.ResetSetRoadPercent();

    /// <summary>The Back key in a running level pauses it; on the open pause panel it resumes.</summary>
    public bool TakeBackKey()
    {
        if (Pause.IsCountingDown) return true;
        if (Pause.IsOpen)
        {
            Pause.BeginResume();
            return true;
        }
        return Pause.Pause();
    }

    // ---- what the run tells ---------------------------------------------------------------

    public bool TakesPress(System.Numerics.Vector2 screen) => TopBar.ShopButtonAt(screen);

    public void OnRunStart()
    {
        PreGame.Hide();
        // In the frame the run starts, not the next: the run's frames change nothing more.
        TopBar.HideShopButton();
    }

    public void OnRunContinue() => PreGame.Show();

    public void OnRunOver() { }

    public void OnLiveFrame() { }

    public void OnIdleFrame() { }

    // ---- what the ads' reward dispatch asks of the level ----------------------------------------

    public void UnlockedVideo() => Result.UnlockedVideo();

    public void X2DiamondFinish() => Result.X2DiamondFinish();

    public void HideContinue() => Continue.GameObject.SetActive(false);

    public bool IsContinueShown => Continue.IsShown;

    public void CancelContinue() => Continue.Cancel();

    // ---- popups opened in a level -----------------------------------------------------------

    public bool IsHomeScreen => false;

    public Transform PopupParent => popups;
}
