using System.Numerics;
using Mirvane.Engine;
using Mirvane.Game.Services;

namespace Mirvane.Game.Level;

/// <summary>
/// The spine of one level: the run's state and counters, the finger steering, endless mode
/// when the song is over, and the subscribers told about every change of the run.
/// </summary>
internal sealed class RunController : Behaviour
{
    /// <summary>Invokes one of the subscriber operations on a subscriber.</summary>
    public delegate void EventCall(IRunListener subscriber);

    public Vector3 ballPosition;
    public Quaternion ballRotation = Quaternion.Identity;
    public RunState game = RunState.DIE;
    public int score;
    public int diamond;
    public int perfectCountMax;
    public int replayCount;
    public static RunController? controller;
    public ParticleSystem? streakPs;
    public List<IRunListener> gameSubcribers = new();
    /// <summary>x the finger asks the ball to reach.</summary>
    public float destination;
    /// <summary>Music position saved when the tutorial pause stopped the music.</summary>
    public float pauseTime;
    public GameObject? shadowBall;
    public ParticleSystem? particleFireBall;
    public DateTime playTime;
    /// <summary>Screen position where the current touch began.</summary>
    public Vector2 pos;
    /// <summary>Ball x when the current touch began.</summary>
    public float centerX;
    public float maxHorizontalStep = 0.5f;
    public bool endlessTriggered;
    public float endlessTimeScaleMax = 2.5f;
    public float endlessTimeScaleAccel = 0.15f;
    public float endlessBpmMax = 240f;
    public float endlessBpmAccel = 12f;
    public bool baselineCaptured;
    public float baseTimeScale = 1f;
    public float baseBpm = 120f;
    public bool scaleCharacterInEndless = true;
    public float endlessCharacterScaleMin = 0.85f;
    public float endlessProgress;
    public Vector3 characterBaseScale = Vector3.One;

    static readonly EventCall callGameStart = static s => s.gameStart();
    static readonly EventCall callGameContinue = static s => s.gameContinue();
    static readonly EventCall callGameOver = static s => s.gameOver();
    static readonly EventCall callOnGame = static s => s.onGame();
    static readonly EventCall callOffGame = static s => s.offGame();

    // Stands in for the pre-game panel's visibility while the level runs without its overlay.
    bool preGameShown;

    /// <summary>The pre-game panel is up: the next tap starts the run.</summary>
    public bool IsPreGameShown => LevelHooks.Hud() is { } hud ? hud.IsGameUiShown : preGameShown;

    protected override void Awake()
    {
        if (particleFireBall.IsAlive()) particleFireBall!.GameObject.SetActive(false);
        gameSubcribers = new List<IRunListener>();
        controller = this;
    }

    protected override void OnDestroy()
    {
        if (controller == this) controller = null;
    }

    protected override void Start()
    {
        Input.MultiTouchEnabled = false;
        controller = this;
        var ball = Ball.b;
        if (ball.IsAlive())
        {
            ballRotation = ball!.cTransform.LocalRotation;
            ballPosition = ball.cTransform.Position;
        }
        var music = LevelHooks.Music;
        if (music != null && music.isReady) GamePrepare();
        else LevelHooks.ShowMessage("CANT_LOAD_SONG");
        var sp = TileSpawner.Intance;
        LevelHooks.AnalyticsSong(SongStatus.song_start, sp.IsAlive() ? sp!.song : null, 0f, 0, PlayCost.None);
        if (LevelHooks.IsTutorial())
        {
            LevelHooks.AnalyticsTutorial("tutorial");
            LevelHooks.AnalyticsTutorial("tutorial_start");
        }
    }

    public void addSubcriber(IRunListener? s)
    {
        if (s != null && gameSubcribers != null) gameSubcribers.Add(s);
    }

    public void callEvent(EventCall? call)
    {
        var list = gameSubcribers;
        if (list == null || list.Count == 0 || call == null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } s) call(s);
    }

    public void GamePrepare()
    {
        score = 0;
        diamond = 0;
        endlessTriggered = false;
        endlessProgress = 0f;
        var ball = Ball.b;
        if (ball.IsAlive())
        {
            ball!.cTransform.LocalRotation = ballRotation;
            characterBaseScale = ball.cTransform.LocalScale;
            ball.cTransform.LocalScale = characterBaseScale;
            ball.GameObject.SetActive(true);
            var ph = ball.ph;
            if (ph.IsAlive())
            {
                if (ph!.rb.IsAlive()) ph.rb!.UseGravity = false;
                ph.endlessMode = 0;
                if (!baselineCaptured) baseTimeScale = ph.timeScale > 0f ? ph.timeScale : 1f;
                ph.timeScale = baseTimeScale;
            }
        }
        var sp = TileSpawner.Intance;
        if (sp.IsAlive())
        {
            if (!baselineCaptured) baseBpm = sp!.bmp > 0f ? sp.bmp : 120f;
            sp!.bmp = baseBpm;
        }
        baselineCaptured = true;
        LevelHooks.Music?.SetSpeed(1f);
        var hud = LevelHooks.Hud();
        hud?.ShowGameUi();
        preGameShown = true;
        hud?.TopBarPrepare();
        if (sp.IsAlive()) sp!.gamePrepare();
        if (streakPs.IsAlive())
        {
            streakPs!.Stop(true, true);
            if (streakPs.GameObject.Name == "Snow") streakPs.Play();
        }
        ShowShadow();
        hud?.ResetRoadPercent();
    }

    void ShowShadow()
    {
        var ball = Ball.b;
        if (!shadowBall.IsAlive()) return;
        shadowBall!.SetActive(true);
        if (ball.IsAlive())
        {
            var p = shadowBall.Transform.Position;
            shadowBall.Transform.Position = new Vector3(p.X, p.Y, ball!.cTransform.Position.Z);
        }
    }

    protected override void Update()
    {
        if (game == RunState.LIVE) OnGame();
        else OffGame();
    }

    void OnGame()
    {
        if (MathF.Abs(Time.TimeScale - 1f) <= 1e-6f) callEvent(callOnGame);
        var music = LevelHooks.Music;
        if (!endlessTriggered && music != null && music.IsFinished()) StartEndlessMode();
        if (endlessTriggered) TickEndlessPace(Time.DeltaTime);
        GameInput();
    }

    void OffGame()
    {
        var music = LevelHooks.Music;
        if (music == null || !music.isReady) return;
        callEvent(callOffGame);
        if (Input.PointerBegan && IsPreGameShown) GameStart();
    }

    public void GameStart()
    {
        playTime = DateTime.Now;
        if (shadowBall.IsAlive()) shadowBall!.SetActive(false);
        game = RunState.LIVE;
        preGameShown = false;
        callEvent(callGameStart);
        var ball = Ball.b;
        var ph = ball.IsAlive() ? ball!.ph : null;
        if (ph.IsAlive())
        {
            // The schedule restarts on enable; a physics left enabled by the scene is cycled so it does.
            if (ph!.Enabled) ph.Enabled = false;
            ph.Enabled = true;
            if (ph.rb.IsAlive()) ph.rb!.UseGravity = true;
            ph.Jump();
        }
        var sp = TileSpawner.Intance;
        if (sp.IsAlive() && sp!.blockList.Count > 0) sp.Hit(sp.blockList[0], 0);
        if (streakPs.IsAlive()) streakPs!.Play();
        if (replayCount == 0) Prefs.SetInt("PlayCount", Prefs.GetInt("PlayCount", 0) + 1);
        if (ball.IsAlive()) destination = centerX = ball!.cTransform.Position.X;
        pos = Input.PointerPosition;
    }

    public void GameContinue(PlayCost cost)
    {
        replayCount += 1;
        var sp = TileSpawner.Intance;
        LevelHooks.AnalyticsSong(SongStatus.song_revival, sp.IsAlive() ? sp!.song : null, sp.IsAlive() ? sp!.savedMusicTime : 0f, replayCount, cost);
        var ball = Ball.b;
        if (ball.IsAlive())
        {
            ball!.cTransform.LocalRotation = ballRotation;
            if (ball.ph.IsAlive() && ball.ph!.rb.IsAlive()) ball.ph.rb!.UseGravity = false;
        }
        LevelHooks.Hud()?.ShowGameUi();
        preGameShown = true;
        if (game == RunState.DIE) callEvent(callGameContinue);
        ShowShadow();
    }

    public void GameStop()
    {
        game = RunState.DIE;
        var hud = LevelHooks.Hud();
        if (replayCount >= LevelTuning.MaxContinue || score <= 10 || LevelHooks.IsDebug())
        {
            hud?.ShowGameOver();
            if (LevelHooks.IsAdAvailable())
            {
                LevelHooks.SetTutorialAdOn();
                LevelHooks.RequestInterstitial();
            }
        }
        else hud?.ShowContinue();
        callEvent(callGameOver);
        var now = DateTime.Now;
        LevelHooks.AddPlayDuration((float)(now - playTime).TotalSeconds);
        playTime = now;
    }

    /// <summary>Stars earned so far: 1 for 30 % of the song's beats, 2 for 60 %, 3 for all.</summary>
    public int GetStars()
    {
        var sp = TileSpawner.Intance;
        if (!sp.IsAlive()) return 0;
        return StarsFor(score, sp!.fullTime, sp.jumpTime);
    }

    public static int StarsFor(int score, float fullTime, float jumpTime)
    {
        if (jumpTime <= 0f) return 0;
        float beats = fullTime / jumpTime;
        if (beats <= 0f) return 0;
        float ratio = score / beats;
        return ratio >= 1f ? 3 : ratio >= 0.6f ? 2 : ratio >= 0.3f ? 1 : 0;
    }

    void GameInput()
    {
        var ball = Ball.b;
        if (Input.PointerBegan)
        {
            pos = Input.PointerPosition;
            if (ball.IsAlive()) centerX = destination = ball!.cTransform.Position.X;
            var hud = LevelHooks.Hud();
            if (hud != null && hud.IsPauseShown) hud.Resume();
        }
        else if (LevelHooks.IsTutorial() && Input.PointerEnded && Time.TimeScale == 1f)
        {
            var sp0 = TileSpawner.Intance;
            if (ball.IsAlive() && sp0.IsAlive() && sp0!.block.IsAlive() && ball!.cTransform.Position.Y > sp0.block!.Transform.Position.Y)
            {
                var music = LevelHooks.Music;
                music?.SmoothStop(0.5f);
                pauseTime = music?.GetPosition() ?? 0f;
                Time.TimeScale = 0f;
                LevelHooks.Hud()?.ShowPause();
            }
        }
        if (Time.TimeScale != 1f) return;
        if (Input.PointerHeld)
            destination = centerX + (Input.PointerPosition.X - pos.X) * LevelTuning.FingerSpeed / Screen.Width;
        var sp = TileSpawner.Intance;
        if (ball.IsAlive() && ball!.ph.IsAlive() && sp.IsAlive())
        {
            float s = LevelTuning.FingerSensitivity > 0f ? LevelTuning.FingerSensitivity : 1f;
            var t = ball.cTransform;
            float step = ball.ph!.timeScale * (destination - t.Position.X) / s * (sp!.bmp / 100f);
            step = Mathf.Clamp(step, -maxHorizontalStep, maxHorizontalStep);
            t.Position += new Vector3(step, 0f, 0f);
        }
    }

    public void StartEndlessMode()
    {
        endlessTriggered = true;
        var ball = Ball.b;
        if (ball.IsAlive() && ball!.ph.IsAlive()) ball.ph!.endlessMode = 1;
        LevelHooks.Music?.SetSpeed(1f);
    }

    public void TickEndlessPace(float dt)
    {
        var ball = Ball.b;
        var ph = ball.IsAlive() ? ball!.ph : null;
        var sp = TileSpawner.Intance;
        if (ph.IsAlive()) ph!.timeScale = Mathf.MoveTowards(ph.timeScale, endlessTimeScaleMax, endlessTimeScaleAccel * dt);
        if (sp.IsAlive()) sp!.bmp = Mathf.MoveTowards(sp.bmp, endlessBpmMax, endlessBpmAccel * dt);
        float a = ph.IsAlive() ? Progress(ph!.timeScale, baseTimeScale, endlessTimeScaleMax) : 0f;
        float b = sp.IsAlive() ? Progress(sp!.bmp, baseBpm, endlessBpmMax) : 0f;
        endlessProgress = Mathf.Clamp01(MathF.Max(a, b));
        if (scaleCharacterInEndless && ball.IsAlive())
            ball!.cTransform.LocalScale = characterBaseScale * (1f + (endlessCharacterScaleMin - 1f) * endlessProgress);
    }

    static float Progress(float value, float from, float to)
        => Mathf.Approximately(from, to) ? 0f : Mathf.Clamp01((value - from) / (to - from));
}
